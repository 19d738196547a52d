using System.Numerics;
using Desktop.Graphics;
using Engine;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>How the edges of the 3D picture are smoothed.</summary>
internal enum AntiAliasing
{
    /// <summary>Multisampling where the driver offers it at a fair cost (not on the software rasteriser), otherwise the
    /// post-process pass.</summary>
    Auto,
    Multisample,
    PostProcess,
    Off,
}

/// <summary>
/// The picture in the window: the 3D scene rendered into an off-screen target of the window's own pixel size,
/// anti-aliased, copied into the window, then the overlays (labels, UI) drawn over it. The game's "screen" is the
/// resolution the game asked for (its render width, the height from the window's shape): its UI and input are laid
/// out in those pixels, origin bottom-left, and scaled to the window; only the scene itself is drawn natively.
/// </summary>
internal sealed class GameView : IDisposable
{
    /// <summary>Width in pixels of the game's screen when the game has not asked for one.</summary>
    public const int DefaultRenderWidth = 480;

    /// <summary>Samples per pixel of the multisampled scene.</summary>
    private const int Samples = 4;

    // Two targets in turn: the window shows the scene drawn in the previous frame while the rasteriser draws this
    // one, a frame later on the screen but without the frame waiting for the scene to finish.
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private int _current;
    private bool _previousValid;
    private readonly List<IOverlay> _overlays = [];

    public GameView(IWindowSurface surface, AntiAliasing antiAliasing = AntiAliasing.Auto)
    {
        _surface = surface;
        _pacer = new FramePacer(() => _clock.Elapsed.TotalSeconds, Raylib.WaitTime);
        Textures = new Textures();
        Fonts = new Fonts();
        Renderer = new SceneRenderer(Textures);
        _particles = new ParticleRenderer(Renderer);
        int maxSamples = antiAliasing is AntiAliasing.Auto or AntiAliasing.Multisample ? Gl.MaxSamples() : 0;
        AntiAliasing = antiAliasing switch
        {
            // The software rasteriser offers multisampling, but it costs twice what the post-process pass does
            // (on Level1 about 42 ms of processor time a frame against 30, and 21 without smoothing).
            AntiAliasing.Auto when Gl.IsSoftwareRasteriser() => AntiAliasing.PostProcess,
            AntiAliasing.Auto or AntiAliasing.Multisample => maxSamples >= 2 ? AntiAliasing.Multisample : AntiAliasing.PostProcess,
            _ => antiAliasing,
        };
        _samples = Math.Min(Samples, maxSamples);
        _copy = new ShaderProgram("picture copy", Shaders.CopyVertex, Shaders.CopyFragment);
        _smoothCopy = new ShaderProgram("smoothed picture copy", Shaders.CopyVertex, Shaders.SmoothCopyFragment);
        var text = new TextDrawer(Fonts);
        _overlays.Add(new LabelOverlay(Renderer, text));
        _overlays.Add(new UiOverlay(Textures, text));
    }

    private readonly IWindowSurface _surface;
    private readonly FramePacer _pacer;
    private readonly ParticleRenderer _particles;
    private readonly ShaderProgram _copy;
    private readonly ShaderProgram _smoothCopy;
    private readonly int _samples;
    /// <summary>The multisampled framebuffer the scene is drawn into before it is resolved into a target.</summary>
    private (uint Fbo, uint Color, uint Depth)? _multisampled;

    public Fonts Fonts { get; }

    public Textures Textures { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>How the scene's edges are smoothed (never <see cref="AntiAliasing.Auto"/>).</summary>
    public AntiAliasing AntiAliasing { get; private set; }

    /// <summary>Size in pixels that the scene is drawn at: the window's.</summary>
    public int TargetWidth { get; private set; }

    public int TargetHeight { get; private set; }

    /// <summary>Size of the game's screen in pixels (its UI and input coordinates).</summary>
    public int ScreenWidth { get; private set; } = 1;

    public int ScreenHeight { get; private set; } = 1;

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public int WindowWidth => Math.Max(1, Raylib.GetRenderWidth());

    public int WindowHeight => Math.Max(1, Raylib.GetRenderHeight());

    /// <summary>Frames per second that <see cref="Present"/> holds to; 0 draws as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => _pacer.TargetFrameRate;
        set => _pacer.TargetFrameRate = value;
    }

    /// <summary>Length in seconds of the last frame, as the game's time steps by.</summary>
    public float FrameSeconds => _pacer.FrameSeconds;

    /// <summary>How the anti-aliasing in use reads in the log.</summary>
    private string AntiAliasingText => AntiAliasing switch
    {
        AntiAliasing.Multisample => $"anti-aliased by {_samples}x multisampling",
        AntiAliasing.PostProcess => "anti-aliased by a post-process pass",
        _ => "without anti-aliasing",
    };

    /// <summary>Sizes the scene's targets to the window and the game's screen to its shape, and (unless
    /// <paramref name="tellGame"/> is false) tells the game.</summary>
    public void UpdateScreenSize(bool tellGame = true)
    {
        int w = WindowWidth, h = WindowHeight;
        if (w != TargetWidth || h != TargetHeight)
        {
            for (int i = 0; i < _targets.Length; i++)
            {
                if (_targets[i].Id != 0) Raylib.UnloadRenderTexture(_targets[i]);
                _targets[i] = Raylib.LoadRenderTexture(w, h);
                // Drawn one to one; smoothing samples between pixels. Clamped: the filter at the picture's edges must
                // not reach round to the opposite edge (and the software rasteriser reads a clamped texture faster).
                Raylib.SetTextureFilter(_targets[i].Texture,
                    AntiAliasing == AntiAliasing.PostProcess ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(_targets[i].Texture, TextureWrap.Clamp);
            }
            if (_multisampled is { } old) Gl.DeleteFramebuffer(old);
            _multisampled = null;
            if (AntiAliasing == AntiAliasing.Multisample)
            {
                _multisampled = Gl.CreateMultisampledFramebuffer(w, h, _samples);
                if (_multisampled is null)
                {
                    Log.Warning($"a {_samples}x multisampled framebuffer could not be made; edges are smoothed by a post-process pass");
                    AntiAliasing = AntiAliasing.PostProcess;
                    foreach (var t in _targets) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
                }
            }
            _previousValid = false;
            _unresolved = false;
            TargetWidth = w;
            TargetHeight = h;
            Log.Info($"the scene is drawn at {w} x {h} pixels, {AntiAliasingText}");
        }
        int sw = Screen.requestedWidth > 0 ? Screen.requestedWidth : DefaultRenderWidth;
        int sh = ScreenHeightFor(sw, w, h);
        (ScreenWidth, ScreenHeight) = (sw, sh);
        if (tellGame && (Screen.width != sw || Screen.height != sh)) Screen.SetSize(sw, sh);
        if (tellGame && Screen.windowSize != (w, h)) Screen.SetWindowSize(w, h);
    }

    /// <summary>A window position (pixels from the top-left) as game screen pixels (from the bottom-left).</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        WindowToScreen(window, new Vector2(WindowWidth, WindowHeight), new Vector2(ScreenWidth, ScreenHeight));

    /// <summary>A window position (pixels from the top-left of a window of <paramref name="windowSize"/>) as pixels of a
    /// target of <paramref name="targetSize"/> stretched over it, from its bottom-left.</summary>
    public static Vector2 WindowToScreen(Vector2 window, Vector2 windowSize, Vector2 targetSize) => new(
        window.X / windowSize.X * targetSize.X,
        (windowSize.Y - window.Y) / windowSize.Y * targetSize.Y);

    /// <summary>The game screen's height for its render width and a window's shape (at least one pixel).</summary>
    public static int ScreenHeightFor(int renderWidth, int windowWidth, int windowHeight) =>
        Math.Max(1, (int)MathF.Round(renderWidth * (float)windowHeight / Math.Max(1, windowWidth)));

    /// <summary>Milliseconds the last frame spent submitting the scene (with its shadow map), the window's picture and
    /// presenting it.</summary>
    public (double Scene, double Window, double Present) LastTimings { get; private set; }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Drops the last picture and shadow map (of another scene): the next frame starts afresh.</summary>
    public void ForgetPicture()
    {
        _previousValid = false;
        _unresolved = false;
        Renderer.ForgetShadows();
    }

    /// <summary>One whole frame: the shadow map, the window's picture with its UI, presented, then the scene for the next
    /// frame.</summary>
    public void Draw(Scene scene)
    {
        DrawShadows();
        DrawWindow(scene);
        Present();
        PrepareScene(scene);
        DrawScene();
    }

    /// <summary>
    /// Starts the window's picture: the scene drawn in the previous frame, scaled to the window, with the UI and labels
    /// of the scene as it is now over it. <see cref="Present"/> puts it on the screen.
    /// </summary>
    public void DrawWindow(Scene scene)
    {
        var t0 = _clock.Elapsed.TotalMilliseconds;
        _surface.Fit(WindowWidth, WindowHeight);
        Raylib.BeginDrawing();
        if (_previousValid)
        {
            ResolvePicture();
            // Render textures are stored bottom-up: a negative source height flips them. No clear: the picture covers
            // the whole window. It is opaque, so it is drawn unblended by a program that only samples it (a software
            // rasteriser spends a third less on the window's largest pass than with raylib's tinted, blended one).
            var shown = _targets[_current ^ 1];
            var src = new Rectangle(0, 0, TargetWidth, -TargetHeight);
            var dst = new Rectangle(0, 0, WindowWidth, WindowHeight);
            var copy = AntiAliasing == AntiAliasing.PostProcess ? _smoothCopy : _copy;
            if (copy == _smoothCopy) copy.Set("uTexel", new Vector2(1f / TargetWidth, 1f / TargetHeight));
            Raylib.BeginShaderMode(copy.Shader);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(shown.Texture, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        Renderer.Stats.Labels = 0;
        foreach (var o in _overlays) o.Draw(scene, this);
        Rlgl.DrawRenderBatchActive();
        _windowMs = _clock.Elapsed.TotalMilliseconds - t0;
    }

    /// <summary>
    /// Presents the window's picture, holds the frame to the target rate and polls the window's input. This waits for
    /// the rasteriser to finish everything queued and touches no scene, so the game may step meanwhile on another thread.
    /// </summary>
    public void Present()
    {
        var t0 = _clock.Elapsed.TotalMilliseconds;
        Rlgl.DrawRenderBatchActive();
        _surface.Swap();
        _pacer.EndFrame();
        Raylib.PollInputEvents();
        _presentMs = _clock.Elapsed.TotalMilliseconds - t0;
    }

    /// <summary>
    /// Finds what the scene's camera sees, for <see cref="DrawScene"/>. It reads the scene and makes no GL call, so the
    /// thread that steps the scene runs it straight after the step, while the main thread presents the frame.
    /// </summary>
    public void PrepareScene(Scene scene) => Renderer.Prepare(scene, TargetWidth, TargetHeight);

    /// <summary>
    /// Draws the prepared scene into the other target, for the next frame's window to show. A software rasteriser draws
    /// it while the frame is presented and the game steps, rather than the frame waiting.
    /// </summary>
    public void DrawScene()
    {
        var t0 = _clock.Elapsed.TotalMilliseconds;
        var target = _targets[_current];
        Raylib.BeginTextureMode(target);
        if (_multisampled is { } ms)
        {
            // Drawn with several samples a pixel; the next frame's window averages them into the target it shows
            // (see ResolvePicture), by when the rasteriser has drawn them: resolving now would wait for it.
            Rlgl.EnableFramebuffer(ms.Fbo);
            Renderer.Render(ms.Fbo);
            _unresolved = true;
        }
        else Renderer.Render(target.Id);
        Raylib.EndTextureMode();
        _current ^= 1;
        _previousValid = true;
        LastTimings = (_clock.Elapsed.TotalMilliseconds - t0 + _shadowsMs, _windowMs, _presentMs);
    }

    /// <summary>The shadow map for the next scene, from the casters of the last one; first thing in a frame, so that the
    /// rasteriser draws it while the window's picture and the scene are set up.</summary>
    public void DrawShadows()
    {
        var t0 = _clock.Elapsed.TotalMilliseconds;
        Renderer.RenderShadows();
        _shadowsMs = _clock.Elapsed.TotalMilliseconds - t0;
    }

    private double _shadowsMs, _windowMs, _presentMs;

    /// <summary>True while the multisampled scene of the last <see cref="DrawScene"/> is not yet averaged into its
    /// target.</summary>
    private bool _unresolved;

    private void ResolvePicture()
    {
        if (!_unresolved || _multisampled is not { } ms) return;
        _unresolved = false;
        Rlgl.DrawRenderBatchActive();
        Gl.ResolveColor(ms.Fbo, _targets[_current ^ 1].Id, TargetWidth, TargetHeight);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        foreach (var o in _overlays) (o as IDisposable)?.Dispose();
        _particles.Dispose();
        Renderer.Dispose();
        _copy.Dispose();
        _smoothCopy.Dispose();
        if (_multisampled is { } ms) Gl.DeleteFramebuffer(ms);
        Fonts.Dispose();
        Textures.Dispose();
        foreach (var t in _targets)
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        _surface.Dispose();
    }
}

/// <summary>Something drawn over the 3D picture at the window's resolution.</summary>
internal interface IOverlay
{
    void Draw(Scene scene, GameView view);
}
