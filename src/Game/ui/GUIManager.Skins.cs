using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The ball's skins: the menu's skins button, the skins screen with its grid, and the skin the player's ball wears. The
// screen is a state of its own (UIState.Skins), so a press on it never starts the level; a purchase takes the coins
// off the counter, which counts down as it counts up for a gain.
public sealed partial class GUIManager
{
    private const string SkinsButtonObjName = "SkinsButton";
    private const string SkinsSectionObjName = "SkinsSection";
    private const string SkinCellTemplate = "Scenes/Parts/SkinCell";
    private const int SkinColumns = 3;
    private const float SkinCellStepX = 320f;
    private const float SkinCellStepY = 215f;
    /// <summary>Opacity of the backdrop over the game: full over a panel in the middle; light beside the ball, which
    /// wears the skin just chosen and must stay clearly in view.</summary>
    private const float SkinsBackdropAlpha = 0.45f;
    private const float SkinsBackdropBesideBallAlpha = 0.15f;
    private const float SkinsOpenSeconds = 0.25f;
    private const float SkinsCloseSeconds = 0.125f;
    private const float SkinsPanelStartScale = 0.8f;

    /// <summary>Where the panel sits on a narrow screen: over the middle, below the levels strip.</summary>
    private static readonly Vector2 SkinsPanelNarrowPosition = new(0, -260);

    /// <summary>Canvas units between the menu ball and the panel beside it, and between the panel and the screen's edges.</summary>
    private const float SkinsPanelBallGap = 90f;
    private const float SkinsPanelEdgeMargin = 36f;

    /// <summary>Canvas units the wide panel leaves free at the top (the coin counter and its gains) and at the foot
    /// (the notice line and SOUND OFF).</summary>
    private const float SkinsPanelTopRoom = 290f;
    private const float SkinsPanelBottomRoom = 260f;

    /// <summary>Spread and speed of the counter's count-down on a purchase (the success screen's reward uses the same).</summary>
    private const float PurchaseSpreadFactor = 100f;
    private const float PurchaseAnimSpeed = 1f;

    private static readonly Color OwnedCardColor = Color.white;
    private static readonly Color ActiveCardColor = Color.FromHtml("#C9F7B0");
    private static readonly Color LockedCardColor = Color.FromHtml("#B9BECB");
    private static readonly Color LockedPreviewColor = new(0.42f, 0.42f, 0.48f, 1f);

    private GameObject _skinsButton = null!;
    private GameObject _skinsSectionUi = null!;
    private Transform _skinsPanel = null!;
    private Transform _skinsGrid = null!;
    private Text _skinsMessage = null!;
    private Image _skinsBackdrop = null!;
    /// <summary>Whether the panel was last placed beside the ball rather than over the middle.</summary>
    private bool _skinsPanelBesideBall;
    private readonly List<Button> _skinCells = [];

    private SkinShop? _skinShop;
    private bool _skinShopFailed;
    private Renderer? _playerRenderer;

    /// <summary>The player's skins; null when the skins catalog cannot be read (the log says why; the ball keeps its look).</summary>
    internal SkinShop? Skins
    {
        get
        {
            if (_skinShop is null && !_skinShopFailed)
            {
                try
                {
                    _skinShop = new SkinShop(SkinCatalog.LoadShipped(), PlayerPreferences.Instance);
                    _skinShop.ActiveChanged += _ => DressPlayer();
                }
                catch (Exception e) when (e is TemplateException or IOException)
                {
                    _skinShopFailed = true;
                    Log.Exception(e, "loading the skins");
                }
            }
            return _skinShop;
        }
    }

    /// <summary>The skins screen's cells, in catalog order (for tests and the window's pointer).</summary>
    internal IReadOnlyList<Button> SkinCells => _skinCells;

    /// <summary>The line that says how the last purchase went.</summary>
    internal string SkinsMessage => _skinsMessage.text;

    private void FindSkinsSection()
    {
        var safeArea = Child(transform, "SafeArea");
        _skinsButton = Child(safeArea, SkinsButtonObjName).gameObject;
        _skinsSectionUi = Child(safeArea, SkinsSectionObjName).gameObject;
        _skinsBackdrop = Part<Image>(_skinsSectionUi.transform, "Backdrop");
        _skinsPanel = Child(_skinsSectionUi.transform, "Panel");
        _skinsGrid = Child(_skinsPanel, "Grid");
        _skinsMessage = Part<Text>(_skinsPanel, "Message");
        Part<Button>(_skinsButton).onClick.AddListener(OpenSkins);
        Part<Button>(_skinsPanel, "ButtonClose").onClick.AddListener(CloseSkins);
    }

    /// <summary>Whether a press at this screen point goes to a button that would take it (so it does not start the level).</summary>
    internal bool IsOnButton(Vector2 screenPoint) =>
        scene?.FindSystem<UISystem>()?.ButtonAt(screenPoint) is { isClickable: true };

    // ---- The ball's look ----------------------------------------------------------------------

    /// <summary>Puts the worn skin on the player's ball (its renderer's materials, one per submesh).</summary>
    private void DressPlayer()
    {
        if (!_playerTransform.Exists()) return;
        _playerRenderer = _playerTransform.gameObject.GetComponent<MeshRenderer>();
        if (_playerRenderer is null || Skins is not { } shop) return;
        _playerRenderer.sharedMaterials = [.. shop.active.materials];
        if (_skinsButton.activeSelf) Part<Image>(_skinsButton.transform, "Icon").sprite = shop.active.preview;
    }

    // ---- The menu's button --------------------------------------------------------------------

    /// <summary>Shows the skins button with the menu, its icon the worn skin; not when the skins cannot be read.</summary>
    private void InitSkinsButton()
    {
        if (_skinsButton.activeSelf || Skins is not { } shop) return;
        _skinsButton.SetActive(true);
        Part<Image>(_skinsButton.transform, "Icon").sprite = shop.active.preview;
        var t = _skinsButton.transform;
        t.DOKill();
        t.localScale = Vector3.Zero;
        t.DOScale(1f, SkinsOpenSeconds).SetEase(Ease.OutBack);
    }

    private void KillSkinsButton()
    {
        if (!_skinsButton.activeSelf) return;
        var t = _skinsButton.transform;
        t.DOKill();
        t.DOScale(0f, SkinsCloseSeconds).OnComplete(() => _skinsButton.SetActive(false));
    }

    // ---- The skins screen ---------------------------------------------------------------------

    /// <summary>The skins button: opens the screen from the menu (nothing while a level runs or a screen changes).</summary>
    private void OpenSkins()
    {
        if (guiActiveState != UIState.MainMenu || _isTransition || gameplayManager.state != SceneState.MainMenu) return;
        audioManager.PlaySfx("Button", 1.0f);
        SetUIState(UIState.Skins, false, 0, 1);
    }

    /// <summary>The close button: back to the menu.</summary>
    private void CloseSkins()
    {
        if (guiActiveState != UIState.Skins || _isTransition) return;
        audioManager.PlaySfx("Button", 1.0f);
        SetUIState(UIState.MainMenu, false, 0, 1);
    }

    /// <summary>Opens the skins screen; the screen is reached when its panel has grown in.</summary>
    private void InitSkinsSection()
    {
        if (_skinsSectionUi.activeSelf || Skins is null) return;
        if (_skinCells.Count == 0) MakeSkinCells();
        _skinsMessage.text = "";
        RefreshSkinCells();
        _skinsSectionUi.SetActive(true);
        PlaceSkinsPanel();
        _isTransition = true;
        _skinsBackdrop.DOKill();
        _skinsBackdrop.DOFade(SkinsBackdropTarget, SkinsOpenSeconds);
        _skinsPanel.DOKill();
        _skinsPanel.localScale = new Vector3(SkinsPanelStartScale);
        _skinsPanel.DOScale(1f, SkinsOpenSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            _isTransition = false;
            guiActiveState = UIState.Skins;
            // The window may have changed its shape while the screen opened.
            if (_skinsBackdrop.color.a != SkinsBackdropTarget) _skinsBackdrop.DOFade(SkinsBackdropTarget, SkinsOpenSeconds);
        });
    }

    /// <summary>
    /// Puts the panel beside the menu ball, to its right and level with it, where the screen is wide enough for both,
    /// so that the ball shows the skin it is given; on a narrow screen the panel sits over the middle.
    /// </summary>
    private void PlaceSkinsPanel()
    {
        var rt = Part<RectTransform>(_skinsPanel.gameObject);
        var area = rt.parentRect?.rect ?? throw new InvalidOperationException("the skins panel is not under a rectangle");
        var place = SkinsPanelNarrowPosition;
        bool besideBall = false;
        var ball = BallScreenRect();
        if (ball is { } b)
        {
            // The ball's right side and middle in the panel's parent's units, from the parent's centre.
            var parent = _skinsPanel.parent!;
            var side = parent.InverseTransformPoint(new Vector3(b.xMax, b.center.Y, 0));
            var size = rt.sizeDelta;
            float left = side.X + SkinsPanelBallGap;
            if (left + size.X <= area.xMax - SkinsPanelEdgeMargin)
            {
                // Level with the ball, kept between the coin counter's band and the notice line's.
                float low = area.yMin + SkinsPanelBottomRoom + size.Y / 2, high = area.yMax - SkinsPanelTopRoom - size.Y / 2;
                float y = low <= high ? Math.Clamp(side.Y, low, high) : (area.yMin + area.yMax) / 2;
                place = new Vector2(left + size.X / 2, y);
                besideBall = true;
            }
        }
        if (rt.anchoredPosition != place) rt.anchoredPosition = place;
        if (besideBall == _skinsPanelBesideBall) return;
        _skinsPanelBesideBall = besideBall;
        // The window changed its shape while the screen is shown: the backdrop follows the panel's new place.
        if (guiActiveState != UIState.Skins || _isTransition) return;
        _skinsBackdrop.DOKill();
        _skinsBackdrop.DOFade(SkinsBackdropTarget, SkinsOpenSeconds);
    }

    private float SkinsBackdropTarget => _skinsPanelBesideBall ? SkinsBackdropBesideBallAlpha : SkinsBackdropAlpha;

    /// <summary>The player's ball on the screen, in screen pixels; null without a ball or a camera.</summary>
    internal Rect? BallScreenRect()
    {
        if (!_playerTransform.Exists() || MainCamera is not { } camera) return null;
        var bounds = _playerTransform.gameObject.GetComponent<MeshRenderer>()?.bounds
                     ?? new Bounds(_playerTransform.position, _playerTransform.lossyScale * 0.5f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = bounds.center + bounds.extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= 0) return null;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void KillSkinsSection()
    {
        if (!_skinsSectionUi.activeSelf) return;
        _skinsBackdrop.DOKill();
        _skinsBackdrop.DOFade(0, SkinsCloseSeconds);
        _skinsPanel.DOKill();
        _skinsPanel.DOScale(0f, SkinsCloseSeconds).OnComplete(() => _skinsSectionUi.SetActive(false));
    }

    /// <summary>One cell per skin of the catalog, in rows of three centred on the grid.</summary>
    private void MakeSkinCells()
    {
        var template = ResourceLoader.LoadTemplate(SkinCellTemplate);
        var skins = Skins!.skins;
        int rows = (skins.Count + SkinColumns - 1) / SkinColumns;
        for (int i = 0; i < skins.Count; i++)
        {
            int row = i / SkinColumns, column = i % SkinColumns;
            int inRow = Math.Min(SkinColumns, skins.Count - row * SkinColumns);
            var cell = GameObject.Instantiate(template, _skinsGrid);
            cell.name = "SkinCell" + skins[i].id;
            cell.transform.localPosition = new Vector3((column - (inRow - 1) / 2f) * SkinCellStepX, ((rows - 1) / 2f - row) * SkinCellStepY, 0);
            var button = Part<Button>(cell);
            int index = i;
            button.onClick.AddListener(() => SkinCellClicked(index));
            Part<Image>(cell.transform, "Preview").sprite = skins[i].preview;
            Part<Text>(cell.transform, "Name").text = skins[i].name;
            Part<Text>(Child(cell.transform, "Price"), "Text").text = NumberText.Int(skins[i].price);
            _skinCells.Add(button);
        }
    }

    /// <summary>Shows each cell's state: locked ones greyed with the lock and the price, the worn one checked.</summary>
    private void RefreshSkinCells()
    {
        var shop = Skins!;
        for (int i = 0; i < _skinCells.Count; i++)
        {
            var cell = _skinCells[i].transform;
            bool owned = shop.IsOwned(i), worn = i == shop.activeIndex;
            Part<Image>(cell.gameObject).color = worn ? ActiveCardColor : owned ? OwnedCardColor : LockedCardColor;
            Part<Image>(cell, "Preview").color = owned ? Color.white : LockedPreviewColor;
            Child(cell, "Name").gameObject.SetActive(owned);
            Child(cell, "Price").gameObject.SetActive(!owned);
            Child(cell, "Lock").gameObject.SetActive(!owned);
            Child(cell, "Active").gameObject.SetActive(worn);
        }
    }

    /// <summary>A cell's click: a locked skin is bought if the coins suffice (the line says why not), an owned one is worn.</summary>
    private void SkinCellClicked(int index)
    {
        if (guiActiveState != UIState.Skins || Skins is not { } shop) return;
        if (shop.IsOwned(index))
        {
            if (shop.Choose(index)) _skinsMessage.text = shop.skins[index].name + " it is!";
            audioManager.PlaySfx("Button", 1.0f);
        }
        else
        {
            var result = shop.Buy(index);
            _skinsMessage.text = result.message;
            if (result.outcome == BuyOutcome.Bought)
            {
                _currentCoinAmount = PlayerPreferences.Instance.coins;
                var from = _skinCells[index].screenCenter;
                AddCollectibleToUI(-result.price, PurchaseSpreadFactor, PurchaseAnimSpeed, false, false, new Vector3(from, 0));
            }
            else
            {
                audioManager.PlaySfx("Button", 0.7f);
            }
        }
        RefreshSkinCells();
    }
}
