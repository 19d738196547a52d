using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.CameraRig;

namespace Game.Core;

/// <summary>
/// The session manager: builds a level from its templates, starts it on the first touch, watches it every physics
/// step (race position, camera distance), ends it in the win or the death stage, and banks the coins when the
/// player leaves the result screen.
/// </summary>
public sealed class GamePlayManager : TavoBehavior
{
    private const float StageResultDelay = 2f;
    private const float KillBotDuration = 0.5f;

    /// <summary>Where the win's confetti starts, in player sizes above its centre, and how long it lives.</summary>
    private const float ConfettiHeight = 0.8f;
    private const float ConfettiSeconds = 3f;

    /// <summary>How far a bot's wobbling surface can reach past its sphere, as a share of the radius.</summary>
    private const float BotSurfaceMargin = 1.15f;
    /// <summary>The least sine of the camera's elevation over a swallowing bot when it has to be moved out of it.</summary>
    private const float FramingMinElevation = 0.35f;
    /// <summary>Seconds the camera takes to back off to where the whole swallowing bot is in view.</summary>
    private const float FramingGlide = 0.6f;

    /// <summary>Units along the way on, at the camera's starting distance, that the landscape view reads ahead.</summary>
    private const float WayReach = 40f;
    /// <summary>Degrees between straight ahead and the way on from which the view starts to turn, and by which it has
    /// turned all the way: the slow drift of the way along a straight stretch does not move it.</summary>
    private const float TurnFrom = 25f;
    private const float TurnFull = 70f;
    /// <summary>Units from the ball towards the way on, at the camera's starting distance, that the view aims at in a turn.</summary>
    private const float TurnAim = 10f;

    private FollowCamera? mainVCAM;
    private CharMovement? movement;
    private Rigidbody? playerRigidbody;
    private Vector3 playerSpawnPoint = new(0, 1.1f, 0);
    private readonly Dictionary<string, GameObject> vfxs = [];
    private readonly List<GameObject> bots = [];
    /// <summary>Bots on their way out of the race (shrinking away), so that each is removed once.</summary>
    private readonly List<GameObject> leavingBots = [];
    private GameObject? finishLine;
    private GameObject? player;
    private ParticleEffect? coinVfx;
    private Transposer? transposer;
    private int numCoins;
    private float bonusMultiplier = 1.0f;
    private float camInitialY;
    private float camInitialZ;

    /// <summary>The level's ground map, for the way on the landscape view turns to; built on the first landscape run.</summary>
    private NavGrid? wayMap;

    /// <summary>Bots that crossed the finish line in this level, ahead of the player.</summary>
    private readonly HashSet<GameObject> finishedBots = [];

    public GamePlayManager()
    {
        templates = [];
        state = SceneState.MainMenu;
    }

    /// <summary>Character templates by key ("Player", "CamFollow", "ItemCollecter").</summary>
    public Dictionary<string, GameObject> templates { get; private set; }

    /// <summary>The instance of the current level template.</summary>
    public GameObject? world { get; private set; }

    public SceneState state { get; set; }

    /// <summary>While true the per-step race position and camera updates are skipped (nothing turns it on).</summary>
    public bool isBonusStageActive { get; private set; }

    /// <summary>Coins collected in the current level.</summary>
    internal int NumCoins => numCoins;

    /// <summary>The level's result so far: what the success screen shows and its buttons bank.</summary>
    internal LevelResult Result => new(numCoins, bonusMultiplier);

    internal IReadOnlyList<GameObject> Bots => bots;

    internal GameObject? Player => player;

    internal Vector3 FollowOffset => transposer?.m_FollowOffset ?? default;

    /// <summary>What ended the run, once the death stage has begun.</summary>
    internal DeathCause deathCause { get; private set; }

    /// <summary>The name of the rival that swallowed the player, when that ended the run.</summary>
    internal string? swallowedBy { get; private set; }

    /// <summary>The player's place at the finish: behind every bot that crossed the line first.</summary>
    internal int FinishPlace => 1 + finishedBots.Count;

    protected override void Awake()
    {
        RootManager.gameplayManager = this;
        mainVCAM = GameObject.FindWithTag("MainVCAM")?.GetComponent<FollowCamera>();
        transposer = mainVCAM?.GetTransposer();
        camInitialY = 20;
        camInitialZ = -15;
        LoadResources();
    }

    protected override void Start()
    {
        LoadManagers();
        PreloadVfxs();
        SetupGame(levelManager.realLevel);
    }

    private void LoadResources()
    {
        templates["Player"] = ResourceLoader.LoadTemplate("Prefabs/Player/Player");
        templates["CamFollow"] = ResourceLoader.LoadTemplate("Prefabs/Player/CamFollow");
        templates["ItemCollecter"] = ResourceLoader.LoadTemplate("Prefabs/Player/ItemCollecter");
        vfxs["Puf"] = ResourceLoader.LoadTemplate("Prefabs/Player/Hit");
        vfxs["Absorb"] = ResourceLoader.LoadTemplate("Prefabs/Player/Absorb");
        vfxs["Confetti"] = ResourceLoader.LoadTemplate("Prefabs/Player/Confetti");
    }

    /// <summary>Instantiates every effect once, invisibly, so the first real one costs nothing extra.</summary>
    private void PreloadVfxs()
    {
        var cam = GameObject.FindWithTag("MainCamera");
        foreach (var vfx in vfxs.Values)
        {
            var go = GameObject.Instantiate(vfx, cam?.transform);
            go.transform.localPosition = new Vector3(0, 0, 10);
            go.transform.localScale = Vector3.Zero;
            GameObject.Destroy(go, 0.1f);
        }
    }

    public void SetupGame(int level)
    {
        player = GameObject.Instantiate(templates["Player"], playerSpawnPoint, Quaternion.Identity);
        playerRigidbody = player.GetComponent<Rigidbody>();
        movement = player.GetComponent<CharMovement>();
        uiManager.SetPlayer(player.transform);
        coinVfx = player.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        if (transposer is not null) transposer.m_FollowOffset = new Vector3(0, camInitialY, camInitialZ);
        if (mainVCAM is not null)
        {
            mainVCAM.Follow = player.transform;
            mainVCAM.LookAt = player.transform;
        }
        LookAhead(false);
        wayMap = null;
        if (mainVCAM?.wideFraming is { } framing) LookStraight(framing);
        var levelTemplate = ResourceLoader.LoadTemplate(LevelManager.LevelTemplatePath + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        world = GameObject.Instantiate(levelTemplate, Vector3.Zero, Quaternion.Identity);
        bots.Clear();
        leavingBots.Clear();
        bots.AddRange(GameObject.FindGameObjectsWithTag("Bot"));
        finishLine = GameObject.FindWithTag("FinishLine");
        finishedBots.Clear();
        deathCause = DeathCause.Unknown;
        swallowedBy = null;
    }

    public void StartGame()
    {
        if (uiManager.guiActiveState != UIState.MainMenu) return;
        levelManager.OnLevelStart();
        state = SceneState.InGame;
        LookAhead(true);
        uiManager.SetUIState(UIState.InGame, true, 0, 1);
        foreach (var bot in bots.ToArray())
            bot.GetComponent<Bot>()?.GameStarted();
    }

    protected override void FixedUpdate()
    {
        if (state == SceneState.MainMenu) PrepareTheWay();
        if (state != SceneState.InGame) return;
        if (!isBonusStageActive && player.Exists() && movement is not null)
        {
            uiManager.UpdateRacingPos(GetCurProgress());
            var d = player.transform.localScale.X - movement.initialScale;
            if (transposer is not null) transposer.m_FollowOffset = new Vector3(0, camInitialY + 4 * d, camInitialZ - 3 * d);
        }
        AimAlongTheWay();
        RemoveFallenBots();
        if (bots.Count == 0) RunWinStage();
    }

    /// <summary>In a window wider than tall, whether the camera tilts up to show the track ahead, as in a run, or keeps
    /// the player in the middle of the view, as in the menu and at the end of a run.</summary>
    private void LookAhead(bool on)
    {
        if (mainVCAM?.wideFraming is { } framing) framing.keepReach = on;
    }

    /// <summary>
    /// In a landscape window, turns the run's view towards where the track goes on: where the way to the finish bends
    /// away from straight ahead (a turn, the far wall of one, a corner) the view aims beside the ball, towards the way,
    /// and gives up its upward tilt, which there would show only sky over the wall. Along a straight the view is left
    /// as it is. Portrait and square windows never pay for it.
    /// </summary>
    private void AimAlongTheWay()
    {
        if (mainVCAM?.wideFraming is not { } framing || transposer is null) return;
        if (Camera.main is not { aspect: > 1f } || !player.Exists() || !finishLine.Exists())
        {
            LookStraight(framing);
            return;
        }
        wayMap ??= NavGrid.For(world);
        var offset = transposer.m_FollowOffset;
        float distance = offset.Length() / new Vector2(camInitialY, camInitialZ).Length();
        var ball = player.transform.position;
        var on = wayMap?.WayOn(ball, finishLine.transform.position, WayReach * distance);
        var ahead = new Vector3(-offset.X, 0, -offset.Z);
        var way = on is { } p ? new Vector3(p.X - ball.X, 0, p.Z - ball.Z) : Vector3.Zero;
        if (ahead.LengthSquared() < 1e-6f || way.LengthSquared() < 1e-6f)
        {
            LookStraight(framing);
            return;
        }
        ahead = Vector3.Normalize(ahead);
        way = Vector3.Normalize(way);
        float cos = Math.Clamp(Vector3.Dot(way, ahead), -1f, 1f);
        float turn = SmoothStep(TurnFrom, TurnFull, MathF.Acos(cos) * MathX.Rad2Deg);
        framing.aimShift = way * (TurnAim * distance * turn);
        framing.reachShare = 1f - turn;
    }

    /// <summary>The view at the ball, with all of its tilt: a straight stretch, or no way to read.</summary>
    private static void LookStraight(WideFraming framing)
    {
        framing.aimShift = Vector3.Zero;
        framing.reachShare = 1f;
    }

    /// <summary>Maps the way to the finish while the level waits in the menu, where it costs no frame of the run; only
    /// for a landscape window, where the run's view reads it.</summary>
    private void PrepareTheWay()
    {
        if (wayMap is not null || mainVCAM?.wideFraming is null || Camera.main is not { aspect: > 1f }) return;
        if (!player.Exists() || !finishLine.Exists()) return;
        wayMap = NavGrid.For(world);
        wayMap?.WayOn(player.transform.position, finishLine.transform.position, 0f);
    }

    /// <summary>0 up to <paramref name="from"/>, 1 from <paramref name="to"/>, easing in and out between.</summary>
    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A bot below the death height (the finish line's height − 15, as for the player) leaves the race as a
    /// swallowed one does: it shrinks away and is removed, so the race position and the last-one-left win follow.</summary>
    private void RemoveFallenBots()
    {
        if (!finishLine.Exists()) return;
        float deathY = finishLine.transform.position.Y - 15;
        for (int i = bots.Count - 1; i >= 0; i--)
        {
            var bot = bots[i];
            if (bot.Exists() && bot.transform.position.Y < deathY) KillBot(bot, null);
        }
    }

    /// <summary>
    /// The player's race position: 1 + the bots that crossed the finish line (each once, also while it shrinks away)
    /// + the bots still racing that are at least as big as the player.
    /// </summary>
    internal int GetCurProgress()
    {
        var playerScale = player!.transform.localScale.X;
        int ahead = finishedBots.Count;
        foreach (var bot in bots)
            if (bot.Exists() && !finishedBots.Contains(bot) && bot.transform.localScale.X >= playerScale) ahead++;
        return 1 + ahead;
    }

    public void GainCoin(Vector3 pos)
    {
        numCoins += 1;
        coinVfx?.Play();
        uiManager.AddCollectibleToUI(1, -200, 1.5f, false, true, Vector3.Zero);
    }

    public void RunWinStage()
    {
        if (state != SceneState.InGame) return;
        state = SceneState.WinStage;
        bonusMultiplier = 1.0f;
        LookAhead(false);
        if (playerRigidbody.Exists())
        {
            playerRigidbody.velocity = Vector3.Zero;
            playerRigidbody.angularVelocity = Vector3.Zero;
        }
        if (player.Exists() && Camera.main is { } cam)
        {
            player.transform.LookAt(cam.transform.position);
            player.transform.localEulerAngles = new Vector3(0, player.transform.localEulerAngles.Y, 0);
        }
        if (player.Exists())
        {
            // Confetti thrown up from just above the player, sized with it.
            var t = player.transform;
            SpawnVfx("Confetti", t.position + new Vector3(0, ConfettiHeight * t.localScale.X, 0), ConfettiSeconds, t);
        }
        audioManager.PlaySfx("LevelSuccess", 1);
        // The header keeps the place the player finished in, not the size ranking of the last step.
        uiManager.UpdateRacingPos(FinishPlace);
        animManager.CallAfter(() => uiManager.SetUIState(UIState.SuccessLevel, true, Result), StageResultDelay);
    }

    public void Die() => Die(DeathCause.Unknown);

    /// <summary>Ends the run in the death stage; the failure screen tells <paramref name="cause"/> (and the rival's name).</summary>
    public void Die(DeathCause cause, string? by = null)
    {
        if (state != SceneState.InGame) return;
        deathCause = cause;
        swallowedBy = by;
        if (playerRigidbody.Exists()) playerRigidbody.constraints = RigidbodyConstraints.None;
        state = SceneState.DeadStage;
        if (mainVCAM is not null) mainVCAM.Follow = null;
        LookAhead(false);
        // A lost ball no longer shows through what hides it: one that fell through a hole would stay on the failure
        // screen as a ring seen through the floor.
        if (player.Exists() && player.GetComponent<Renderer>() is { } body) body.silhouetteWhenHidden = false;
        audioManager.PlaySfx("Death", 1);
        animManager.CallAfter(() =>
        {
            audioManager.PlaySfx("LevelFail", 1);
            uiManager.SetUIState(UIState.FailLevel, true, 0, 1);
        }, StageResultDelay);
    }

    /// <summary>
    /// A bot swallowed the player: the run ends, and the camera shows the bot from outside. Left alone it would keep
    /// looking at the player drawn into the bot, from wherever it was, often inside a big bot that came from behind.
    /// </summary>
    public void PlayerSwallowed(GameObject bot, string? name)
    {
        if (state != SceneState.InGame) return;
        Die(DeathCause.Swallowed, name);
        FrameFromOutside(bot);
    }

    /// <summary>Turns the camera to <paramref name="bot"/> and keeps it where it is if the whole bot is in view from
    /// there; otherwise cuts it out of the bot if it is inside and backs it off to where the bot fits in view.</summary>
    private void FrameFromOutside(GameObject bot)
    {
        if (mainVCAM is null || !bot.Exists()) return;
        mainVCAM.Follow = null;
        mainVCAM.LookAt = bot.transform;
        var rig = mainVCAM.transform;
        var centre = bot.transform.position;
        float radius = 0.5f * bot.transform.lossyScale.X * BotSurfaceMargin;
        var lens = Camera.main;
        float near = lens?.nearClipPlane ?? 0.3f;
        // The narrower of the two fields of view: a portrait window is narrower across than up.
        float halfUp = 0.5f * (lens?.fieldOfView ?? 60f) * MathX.Deg2Rad;
        float half = MathF.Atan(MathF.Tan(halfUp) * MathF.Min(1f, lens?.aspect ?? 1f));
        float fit = radius / MathF.Sin(half) + near;
        var away = rig.position - centre;
        float dist = away.Length();
        if (dist >= fit) return;
        var dir = dist > 1e-4f ? away / dist : Vector3.Normalize(new Vector3(0, camInitialY, camInitialZ));
        float outside = radius + 2 * near;
        if (dist < outside)
        {
            // Inside the bot: out along the same bearing, from above enough not to look along the floor.
            if (dir.Y < FramingMinElevation)
            {
                var flat = new Vector3(dir.X, 0, dir.Z);
                flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
                dir = flat * MathF.Sqrt(1 - FramingMinElevation * FramingMinElevation) + Vector3.UnitY * FramingMinElevation;
            }
            rig.position = centre + dir * outside;
        }
        rig.DOMove(centre + dir * fit, FramingGlide);
    }

    /// <summary>For trying the warning of a rival out of view (a developer key): the first racing bot, grown to twice
    /// the player's size, rolls in 14 units behind the player.</summary>
    internal void PutARivalBehind()
    {
        if (state != SceneState.InGame || !player.Exists()) return;
        var bot = bots.FirstOrDefault(b => b.Exists() && !leavingBots.Contains(b));
        if (bot is null) return;
        float scale = 2f * player.transform.localScale.X;
        bot.transform.localScale = new Vector3(scale);
        bot.transform.position = player.transform.position + new Vector3(0, 0.5f * scale, -14f - scale);
        if (bot.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
    }

    /// <summary>Removes a bot from the race: it flies into <paramref name="by"/> when swallowed, and shrinks away.</summary>
    public void KillBot(GameObject bot, GameObject? by)
    {
        if (leavingBots.Contains(bot)) return;
        leavingBots.Add(bot);
        if (by.Exists())
        {
            GameObject.Destroy(bot.GetComponent<Bot>());
            GameObject.Destroy(bot.GetComponent<Rigidbody>());
            GameObject.Destroy(bot.GetComponent<Collider>());
            bot.transform.DOMove(by.transform.position, KillBotDuration);
        }
        bot.transform.DOScale(0f, KillBotDuration).OnComplete(() =>
        {
            bots.Remove(bot);
            leavingBots.Remove(bot);
            GameObject.Destroy(bot);
            if (bots.Count == 0) RunWinStage();
        });
    }

    /// <summary>A bot crossed the finish line: it counts ahead of the player and leaves the race.</summary>
    public void BotFinished(GameObject bot)
    {
        if (state == SceneState.InGame && bots.Contains(bot)) finishedBots.Add(bot);
        KillBot(bot, null);
    }

    public void SpawnVfx(string vfxKey, Vector3 pos, float duration, Transform? parent)
    {
        var template = vfxs[vfxKey];
        var go = GameObject.Instantiate(template, pos, template.transform.rotation, parent);
        GameObject.Destroy(go, duration);
    }

    /// <summary>Ends the session banking what the normal result button shows.</summary>
    public void EndSession() => EndSession(ButtonType.Normal);

    /// <summary>Ends the session: banks what <paramref name="button"/> of the result screen shows, removes the level.</summary>
    public void EndSession(ButtonType button)
    {
        state = SceneState.MainMenu;
        isBonusStageActive = false;
        levelManager.GainCoins(Result.CoinsFor(button));
        numCoins = 0;
        bonusMultiplier = 1.0f;
        foreach (var bot in bots) GameObject.Destroy(bot);
        bots.Clear();
        leavingBots.Clear();
        GameObject.Destroy(world);
        world = null;
        GameObject.Destroy(player);
        player = null;
    }
}
