using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// The player's steering: a one-finger drag sets the heading (direction keys or a stick set it as a drag the same
/// way would) that the character's <see cref="CharRoller"/> rolls along at a speed that grows with its size; a press
/// in the menu starts the game, and a fall below the track kills.
/// Owns the follower, an upright companion object that carries visuals sized to the character.
/// </summary>
public sealed class CharMovement : TavoBehavior
{
    /// <summary>Drag length that counts as a full deflection, in percent of the screen width.</summary>
    internal float touchWidthPercent = 40;

    /// <summary>Base ground speed, world units per second.</summary>
    internal float moveSpeed = 8;

    /// <summary>Downward speed taken off the vertical velocity in every physics step while airborne, and the fixed fall
    /// speed outside the in-game state, in units per second.</summary>
    internal float gravity = 3;

    /// <summary>The drag anchor, screen pixels.</summary>
    internal Vector2 touchStartPosition = new(-1, -1);

    /// <summary>The pointer position of the last sample, screen pixels.</summary>
    internal Vector2 touchPosition = new(-1, -1);

    /// <summary>The heading in degrees: 0 is world +z (along the track), 90 is world +x.</summary>
    internal float rotation;

    /// <summary>True while the character stands on a body tagged "Platform".</summary>
    internal bool isOnPlatform => roller?.isOnPlatform ?? false;

    internal Rigidbody? rigidbody;

    /// <summary>The rolling ball this drag drives.</summary>
    internal CharRoller? roller;

    internal GameObject? finishLine;

    /// <summary>The frame whose press the physics step has handled; a press in a frame without a physics step waits for the next one.</summary>
    private long _pressHandledFrame = -1;
    private bool _pressPending;

    /// <summary>The same for keys or a stick beginning to steer.</summary>
    private long _steerStartHandledFrame = -1;
    private bool _steerStartPending;

    /// <summary>The character's scale (x of the local scale) when it started.</summary>
    public float initialScale => roller?.initialScale ?? 1f;

    /// <summary>The follower made from the "CamFollow" template; it holds the "scale" and "scale2" visuals.</summary>
    public GameObject? camFollower { get; private set; }

    protected override void Awake() => roller = GetComponent<CharRoller>() ?? gameObject.AddComponent<CharRoller>();

    protected override void Start()
    {
        LoadManagers();
        finishLine = GameObject.FindWithTag("FinishLine");
        rigidbody = GetComponent<Rigidbody>();
        camFollower = GameObject.Instantiate(gameplayManager.templates["CamFollow"], transform.position, Quaternion.Identity);
    }

    protected override void Update()
    {
        // Only the position: the follower stays upright while the character rolls.
        if (camFollower.Exists()) camFollower.transform.position = transform.position;

        // At 60 frames and 50 physics steps a second some frames run no physics step; keep their press for the next one.
        var input = scene!.input;
        if (input.pointerPressedThisFrame && _pressHandledFrame != scene.time.frameCount) _pressPending = true;
        if (input.steerStartedThisFrame && _steerStartHandledFrame != scene.time.frameCount) _steerStartPending = true;
    }

    protected override void FixedUpdate()
    {
        ProcessTouch();
        if (gameplayManager.state != SceneState.InGame)
        {
            roller?.Hold(gravity);
            return;
        }
        Move();
        // Die moves the session out of the in-game state, so a fall kills once.
        if (finishLine.Exists() && transform.position.Y < finishLine.transform.position.Y - 15)
            gameplayManager.Die(DeathCause.Fall);
    }

    /// <summary>Samples the pointer: a press sets the anchor (and may start the game); a held pointer steers. True while held.</summary>
    internal bool ProcessTouch()
    {
        var input = scene!.input;
        ProcessSteerKeys(input);
        var frame = scene.time.frameCount;
        bool pressed = _pressPending || (input.pointerPressedThisFrame && _pressHandledFrame != frame);
        if (pressed)
        {
            _pressPending = false;
            _pressHandledFrame = frame;
            touchStartPosition = input.pointerPosition;
            touchPosition = input.pointerPosition;
            // A press on a menu button (the skins button) is the button's, not the start of the level.
            if (gameplayManager.state == SceneState.MainMenu && uiManager.guiActiveState == UIState.MainMenu && !uiManager.IsOnButton(touchStartPosition))
                gameplayManager.StartGame();
        }
        if (!input.pointerHeld) return false;

        touchPosition = input.pointerPosition;
        float l = touchWidthPercent * Screen.width / 100f;
        float dx = (touchPosition.X - touchStartPosition.X) / l;
        float dy = (touchPosition.Y - touchStartPosition.Y) / l;
        float cx = Math.Clamp(dx, -1f, 1f);
        float cy = Math.Clamp(dy, -1f, 1f);
        float h = (360f + MathF.Atan2(cx, cy) * 57.29578f) % 360f;

        // The anchor trails the finger, so a long drag keeps steering from near where the finger is.
        if (Vector2.Distance(touchStartPosition, touchPosition) > 0.5f * l)
            touchStartPosition = touchPosition - 0.25f * l * new Vector2(cx, cy);

        // Only a pointer still on its anchor keeps the heading. A drag exactly along one axis steers that way: a mouse
        // easily drags exactly sideways, and that is how a ball is steered off a wall it rolls against.
        if (dx != 0 || dy != 0) rotation = h;
        return true;
    }

    /// <summary>
    /// Direction keys or a stick: they start the game from the menu as a press does, and while they steer the heading
    /// points their way, as a drag in that direction would turn it (up is along the track, right is +x).
    /// </summary>
    private void ProcessSteerKeys(InputState input)
    {
        var frame = scene!.time.frameCount;
        if (_steerStartPending || (input.steerStartedThisFrame && _steerStartHandledFrame != frame))
        {
            _steerStartPending = false;
            _steerStartHandledFrame = frame;
            if (gameplayManager.state == SceneState.MainMenu && uiManager.guiActiveState == UIState.MainMenu)
                gameplayManager.StartGame();
        }
        if (input.isSteering) rotation = (360f + MathF.Atan2(input.steer.X, input.steer.Y) * 57.29578f) % 360f;
    }

    /// <summary>Rolls along the heading: ground speed 8 × max(1, scale / starting scale / 1.4).</summary>
    internal void Move() => roller?.Roll(rotation, moveSpeed, gravity);

    protected override void OnDestroy()
    {
        if (camFollower.Exists()) GameObject.Destroy(camFollower);
    }
}
