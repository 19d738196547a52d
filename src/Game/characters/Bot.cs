using Engine.Deform;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Characters;

/// <summary>
/// A computer-controlled rival. It rolls on the same <see cref="CharRoller"/> as the player (a little slower), absorbs
/// through its own collector, and heads for a fixed list of targets: the absorbable objects present at its start
/// (farthest first for a smart bot, in random order otherwise), then the player. It steers straight at a target it
/// can roll to in a straight line, and otherwise along a way found on the level's <see cref="NavGrid"/> around walls,
/// holes and traps; a target it gets no nearer to for a while is given up. It carries a random name on a floating
/// label, one of ten colours and a random surface wobble. A knock leaves its velocity to the physics for 2 s.
/// </summary>
public sealed class Bot : TavoBehavior
{
    /// <summary>Base ground speed, world units per second.</summary>
    internal float moveSpeed = 7;

    /// <summary>Downward speed taken off per physics step while airborne; the fixed fall speed outside the in-game state.</summary>
    internal float gravity = 3;

    /// <summary>Probability of being a smart bot.</summary>
    internal float smartRatio = 0.5f;

    /// <summary>Seconds a bot may spend near its target before giving it up.</summary>
    internal float idleCd = 1.5f;

    /// <summary>Seconds spent near the current target.</summary>
    internal float idleCounter;

    /// <summary>Heading in degrees, as the player's: 0 is +z, 90 is +x.</summary>
    internal float rotation;

    /// <summary>The bot's scale when it started.</summary>
    internal float initialScale => roller?.initialScale ?? 1f;

    /// <summary>Visits its targets farthest first.</summary>
    internal bool isSmart;

    /// <summary>True for 2 s after a knock; motion control is suspended.</summary>
    internal bool isGotHit;

    internal bool isOnPlatform => roller?.isOnPlatform ?? false;

    /// <summary>The rolling ball this steering drives.</summary>
    internal CharRoller? roller;

    /// <summary>The ordered target list; its head is the current candidate.</summary>
    internal List<GameObject> targetObjects = [];

    internal GameObject? nextObject;

    internal Rigidbody? rigidbody;

    internal CharCollecter? collecter;

    /// <summary>The template of the floating name label.</summary>
    public GameObject? botName;

    /// <summary>This bot's own label, made from <see cref="botName"/>.</summary>
    internal GameObject? botNameUnq;

    /// <summary>The text label of <see cref="botNameUnq"/>.</summary>
    internal TextLabel? botNameText;

    /// <summary>This bot's own copy of its renderer's material.</summary>
    internal Material? botColor;

    /// <summary>Colour keys to colour codes.</summary>
    internal readonly Dictionary<string, string> botColors = new()
    {
        ["botCol1"] = "#B70f4f",
        ["botCol2"] = "#0f26b7",
        ["botCol3"] = "#4ddedc",
        ["botCol4"] = "#Ffce00",
        ["botCol5"] = "#A923d0",
        ["botCol6"] = "#E68e2b",
        ["botCol7"] = "#05f3b4",
        ["botCol8"] = "#B5090c",
        ["botCol9"] = "#Faff00",
        ["botCol10"] = "#E0e0e0",
    };

    /// <summary>Height of the label above the bot's centre, world units.</summary>
    private const float LabelHeight = 1.75f;

    /// <summary>Seconds of real time the name takes to fade out or back in (as long as the result screens' dim).</summary>
    private const float LabelFadeSeconds = 0.25f;

    /// <summary>Seconds a knock suspends motion control.</summary>
    private const float HitRecovery = 2f;

    /// <summary>Seconds without getting nearer to the target (by <see cref="ProgressStep"/>) before it is given up.</summary>
    internal const float NoProgressGiveUp = 4f;
    private const float ProgressStep = 0.5f;

    /// <summary>Seconds between two searches for the way to the same target (the player moves; a knock moves the bot).</summary>
    private const float ReplanInterval = 1.5f;

    private NavGrid? _grid;
    private readonly List<Vector2> _path = [];
    private GameObject? _pathTarget;
    private float _nextPlan;
    private float _bestRemaining;
    private float _lastProgress;

    protected override void Awake() => roller = GetComponent<CharRoller>() ?? gameObject.AddComponent<CharRoller>();

    protected override void Start()
    {
        LoadManagers();
        rigidbody = GetComponent<Rigidbody>();
        collecter = GetComponent<CharCollecter>() ?? GetComponentInChildren<CharCollecter>();
        botColor = GetComponentInChildren<Renderer>()?.material;

        if (botName is not null)
        {
            botNameUnq = GameObject.Instantiate(botName, transform.position, Quaternion.Identity);
            botNameText = botNameUnq.GetComponentInChildren<TextLabel>();
            if (botNameText is not null) botNameText.text = NameGenerator.GetRandomEnemyNames(1)[0];
        }

        int n = Rng.Range(1, 11);
        ApplyColor(botColors["botCol" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        if (GetComponentInChildren<PerlinNoiseDeformer>() is { } deformer)
            deformer.offsetSpeed = new Vector4(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), 0);

        collecter?.SetBot();
        isSmart = Rng.Range(0f, 1f) < smartRatio;

        targetObjects = [.. GameObject.FindGameObjectsWithTag("Absorbable")];
        if (isSmart)
        {
            var from = transform.position;
            targetObjects.Sort((a, b) => Vector3.Distance(b.transform.position, from).CompareTo(Vector3.Distance(a.transform.position, from)));
        }
        else
        {
            MathUtil.Shuffle(targetObjects);
        }
        // The finish line is a goal too: a smart bot races there first, taking what it rolls over on the way; the
        // others make for it once their props are done.
        if (GameObject.FindWithTag("FinishLine") is { } finish)
        {
            if (isSmart) targetObjects.Insert(0, finish);
            else targetObjects.Add(finish);
        }
        if (GameObject.FindWithTag("Player") is { } player) targetObjects.Add(player);
        // The level's map is made while the level waits in the menu, not at the first step of play.
        _grid = NavGrid.For(gameplayManager.world);
    }

    /// <summary>Sets the three colour properties from a code: base, a darker shade and a lighter rim, each at alpha 0.9.
    /// Channels are not limited to [0, 1].</summary>
    internal void ApplyColor(string code)
    {
        var c = Color.FromHtml(code);
        if (botColor is null) return;
        botColor.SetColor("_BaseColor", new Color(c.r, c.g, c.b, 0.9f));
        botColor.SetColor("_ColorDimExtra", new Color(c.r - 0.5f, c.g - 0.5f, c.b - 0.5f, 0.9f));
        botColor.SetColor("_FlatRimColor", new Color(c.r + 0.2f, c.g + 0.2f, c.b + 0.2f, 0.9f));
    }

    /// <summary>Called when the game starts; bots start moving because the session state changes, so nothing happens here.</summary>
    public void GameStarted()
    {
    }

    protected override void Update()
    {
        if (botNameUnq.Exists()) botNameUnq.transform.position = transform.position + new Vector3(0, LabelHeight, 0);
        if (botNameText is null) return;
        // The name belongs to the game's picture: it steps back when a screen covers the game (a result screen's dim,
        // the skins screen, the pause overlay) rather than stand out on that screen's panels. Real time, as the pause
        // stops the game's.
        float alpha = MoveTowards(botNameText.color.a, uiManager.CoversGame ? 0 : 1, scene!.time.unscaledDeltaTime / LabelFadeSeconds);
        var color = gameplayManager.Player is { } player && player.Exists()
            ? ThreatColors.For(transform.localScale.X, player.transform.localScale.X)
            : botNameText.color;
        botNameText.color = color with { a = alpha };
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    protected override void FixedUpdate()
    {
        if (gameplayManager.state == SceneState.InGame)
        {
            CheckForAbsorbables();
            Move();
        }
        else
        {
            roller?.Hold(gravity);
        }
    }

    private static bool IsTarget(GameObject? o) =>
        o.Exists() && !o.IsPendingDestroy && (o.CompareTag("Absorbable") || o.CompareTag("Player") || o.CompareTag("FinishLine"));

    /// <summary>Seconds between two tries of the player once everything else is given up.</summary>
    private const float PlayerRetry = 5f;
    private float _nextPlayerTry;

    /// <summary>Steers for the current target; gives it up after more than 1.5 s near it, when there is no way to it, or
    /// when the bot has got no nearer to it for <see cref="NoProgressGiveUp"/> s; or picks the next valid one.</summary>
    internal void CheckForAbsorbables()
    {
        if (IsTarget(nextObject))
        {
            bool reachable = Steer(nextObject!);
            bool giveUp = !reachable || NoProgress();
            if (Vector3.Distance(transform.position, nextObject!.transform.position) < transform.localScale.X + 2)
            {
                if (idleCounter > idleCd) giveUp = true;
                else idleCounter += scene!.time.fixedDeltaTime;
            }
            if (giveUp)
            {
                idleCounter = 0;
                targetObjects.Remove(nextObject);
                nextObject = null;
            }
            return;
        }

        nextObject = null;
        idleCounter = 0;
        while (targetObjects.Count > 0)
        {
            var first = targetObjects[0];
            if (IsTarget(first))
            {
                nextObject = first;
                BeginTarget();
                if (!Steer(first))
                {
                    // No way there: drop it; the next one is taken at the next step.
                    targetObjects.RemoveAt(0);
                    nextObject = null;
                }
                return;
            }
            targetObjects.RemoveAt(0);
        }
        // With the list empty the bot rolls on, turning away from walls and edges, and tries the player again now and then.
        Roam();
        if (scene!.time.fixedTime >= _nextPlayerTry && GameObject.FindWithTag("Player") is { } player && IsTarget(player))
        {
            _nextPlayerTry = scene.time.fixedTime + PlayerRetry;
            targetObjects.Add(player);
        }
    }

    /// <summary>Keeps the heading while the way ahead is clear; otherwise turns to the heading with the longest clear run.</summary>
    private void Roam()
    {
        _grid ??= NavGrid.For(gameplayManager.world);
        if (_grid is null) return;
        var pos = transform.position;
        float radius = 0.5f * transform.localScale.X + 0.2f;
        float ahead = radius + 3f;
        if (_grid.ClearLine(pos, pos + Ahead(rotation) * ahead, radius)) return;
        float best = -1, bestHeading = rotation;
        for (int i = 0; i < 16; i++)
        {
            float h = (rotation + i * 22.5f) % 360f;
            float run = 0;
            while (run < 15f && _grid.ClearLine(pos, pos + Ahead(h) * (run + 1f), radius)) run += 1f;
            if (run > best)
            {
                best = run;
                bestHeading = h;
            }
        }
        rotation = bestHeading;
    }

    private static Vector3 Ahead(float heading)
    {
        var d = MathUtil.AngularPos(heading);
        return new Vector3(d.Y, 0, d.X);
    }

    private void BeginTarget()
    {
        _path.Clear();
        _pathTarget = null;
        _bestRemaining = float.MaxValue;
        _lastProgress = scene!.time.fixedTime;
    }

    /// <summary>True once the bot has been no nearer to its target (along its way) for <see cref="NoProgressGiveUp"/> s.
    /// Time spent knocked away does not count.</summary>
    private bool NoProgress()
    {
        float now = scene!.time.fixedTime;
        float remaining = Remaining();
        if (remaining < _bestRemaining - ProgressStep || isGotHit)
        {
            _bestRemaining = MathF.Min(_bestRemaining, remaining);
            _lastProgress = now;
        }
        return now - _lastProgress > NoProgressGiveUp;
    }

    /// <summary>The length of the way left to the current target.</summary>
    private float Remaining()
    {
        var p = Flat(transform.position);
        var t = Flat(nextObject!.transform.position);
        if (_path.Count == 0) return Vector2.Distance(p, t);
        float sum = Vector2.Distance(p, _path[0]);
        for (int i = 1; i < _path.Count; i++) sum += Vector2.Distance(_path[i - 1], _path[i]);
        return sum + Vector2.Distance(_path[^1], t);
    }

    /// <summary>
    /// Sets the heading for <paramref name="target"/>: straight at it when a ball of this size can roll there in a
    /// straight line, otherwise towards the farthest point of its way that can be reached in a straight line. False
    /// when the level has no way there.
    /// </summary>
    private bool Steer(GameObject target)
    {
        _grid ??= NavGrid.For(gameplayManager.world);
        var pos = transform.position;
        var to = target.transform.position;
        if (_grid is null)
        {
            rotation = GetDirection(target);
            return true;
        }
        float radius = 0.5f * transform.localScale.X + 0.2f;
        if (_grid.ClearLine(pos, to, radius))
        {
            _path.Clear();
            rotation = GetDirection(target);
            return true;
        }

        float now = scene!.time.fixedTime;
        while (_path.Count > 0 && Vector2.Distance(Flat(pos), _path[0]) < 1.2f + radius) _path.RemoveAt(0);
        bool strayed = _path.Count > 0 && Vector2.Distance(Flat(pos), _path[0]) > 4f + radius;
        if (_pathTarget != target || now >= _nextPlan || strayed || _path.Count == 0)
        {
            _pathTarget = target;
            _nextPlan = now + ReplanInterval;
            if (!_grid.FindPath(pos, to, radius, _path)) return false;
        }
        if (_path.Count == 0)
        {
            rotation = GetDirection(target);
            return true;
        }

        // The farthest of the next points that a straight roll reaches.
        var aim = _path[0];
        for (int i = Math.Min(_path.Count, 12) - 1; i > 0; i--)
            if (_grid.ClearLine(pos, new Vector3(_path[i].X, pos.Y, _path[i].Y), radius))
            {
                aim = _path[i];
                break;
            }
        rotation = HeadingTo(aim - Flat(pos));
        return true;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float HeadingTo(Vector2 d) => (360f + MathF.Atan2(d.X, d.Y) * 57.29578f) % 360f;

    /// <summary>The heading in degrees from the bot to a target, in the convention of <see cref="MathUtil.AngularPos"/>.</summary>
    internal float GetDirection(GameObject target)
    {
        var d = target.transform.position - transform.position;
        return (360f + MathF.Atan2(d.X, d.Z) * 57.29578f) % 360f;
    }

    /// <summary>Rolls along the heading like the player, at 7 × max(1, scale / starting scale / 1.4); not while knocked.</summary>
    internal void Move()
    {
        if (isGotHit) roller?.Coast();
        else roller?.Roll(rotation, moveSpeed, gravity);
    }

    /// <summary>Ground speed the bot's size gives it, units per second.</summary>
    internal float NominalSpeed => roller?.GroundSpeed(moveSpeed) ?? moveSpeed;

    /// <summary>Knocks the bot: an instant change of velocity, and 2 s without motion control.</summary>
    public void Hit(Vector3 force)
    {
        if (rigidbody.Exists()) rigidbody.AddForce(force, ForceMode.VelocityChange);
        isGotHit = true;
        animManager.CallAfter(() => isGotHit = false, HitRecovery);
    }

    protected override void OnDestroy()
    {
        // The label is an object of its own; it goes with the bot (or with the bot's removal from the race).
        if (botNameUnq.Exists()) GameObject.Destroy(botNameUnq);
    }
}
