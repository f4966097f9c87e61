using System.Diagnostics;
using Raylib_cs;
using Zantora.Desktop.Audio;
using Zantora.Desktop.Input;
using Zantora.Desktop.Native;
using Zantora.Desktop.Rendering;
using Zantora.Desktop.Services;
using Zantora.Engine.Audio;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop;

/// <summary>
/// The game in a desktop window. Logic runs at a fixed 60 steps per second; a frame is drawn only when
/// something drawn changed (or the window was resized or regained focus), so an idle LCD costs almost
/// nothing. The loop sleeps between frames instead of spinning. F11 toggles fullscreen. Closing the
/// window, SIGINT, SIGTERM, SIGHUP or SIGQUIT end it cleanly.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly Log log;
    private readonly RaylibRenderer renderer;
    private readonly DesktopPlatform platform;
    private readonly ShutdownSignals signals;
    private readonly IGameServices gameServices;
    private readonly bool[] keyState = new bool[Enum.GetValues<Key>().Length];
    private readonly int[] queuedPresses = new int[Enum.GetValues<Key>().Length];
    private readonly GlfwMouse? mouse;
    // The pads (SDL3), opened once the first frame is shown; null where SDL3 cannot start, and the game
    // runs with keyboard and mouse.
    private Gamepads? pads;
    private ReplayPlayback? playback;
    private bool mouseWasDown;
    private readonly Task<DateTime> processStarted;
    private readonly WindowPlacement placement;
    private readonly DesktopWindow window;
    // The kinds of texture the first frame's figures have, once the first scene is laid out.
    private readonly TaskCompletionSource<IReadOnlyCollection<(bool Width, bool Height)>> figureKinds = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<double> waitForInput;

    // The library a software graphics driver (Mesa's) compiles its drawing code with.
    private const string ShaderCompiler = "libLLVM";

    public DesktopHost(DesktopOptions options, Log log)
    {
        this.options = options;
        this.log = log;
        signals = new ShutdownSignals(log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the game logs what matters itself
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        IDisposable? displayCheck;
#pragma warning disable CA2000 // closed on a worker once the window is open
        try { displayCheck = NoDisplayException.ThrowIfNoDisplay(); }
#pragma warning restore CA2000
        catch (NoDisplayException) { signals.Dispose(); throw; }
        // The engine, the sound device, the first scene, the font and the first frame's figures need no
        // window: they are made on other threads while the window opens, which keeps the main thread busy.
        StartupTimes.Mark("before the window");
        placement = new WindowPlacement(options.WindowPlacementFile, options.CannotSaveBecause == null, log, options.Width, options.Height, options.SizeGiven);
        var prepared = Task.Run(PrepareGame);
        var mouseFunctions = Task.Run(() => GlfwMouse.Find(log));
        // For the start-up log line; reading it loads the process code, which the first frame need not wait for.
        processStarted = Task.Run(() => Process.GetCurrentProcess().StartTime);
        Raylib.InitWindow(placement.Width, placement.Height, options.Title);
        StartupTimes.Mark("window");
        // A software graphics driver compiles its drawing code with LLVM, at the window's creation and for the
        // first frame's drawing code below: tens of MB of the compiler's code read in for a few milliseconds'
        // work. Its pages go back after each (on a worker: a look at the process's memory map and a few
        // milliseconds of the system's time), so they do not add to the figures and textures of the first
        // frame; a later screen that needs new drawing code reads them in again (from the system's file cache).
        var compilerPages = Task.Run(() => NativeHeap.DropCodePages(ShaderCompiler));
        if (displayCheck != null) Task.Run(displayCheck.Dispose);
        DisplayLossHandler.Install(log);
        if (options.IconFile != null) SetIcon(options.IconFile);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        mouse = GlfwMouse.Attach(mouseFunctions.GetAwaiter().GetResult(), log);
        placement.Restore();
        if (options.Fullscreen) ToggleFullscreen();
        StartupTimes.Mark("window set-up");
        // The kinds of figure texture the first frame draws are known once the scene is laid out (which is
        // usually before the window is open); without that (fullscreen, or a scene that cannot be loaded) the usual kinds.
        Task.WaitAny(figureKinds.Task, prepared);
        ShaderWarmUp.Run(figureKinds.Task.IsCompletedSuccessfully ? figureKinds.Task.Result : ShaderWarmUp.UsualFigures);
        compilerPages.ContinueWith(_ => NativeHeap.DropCodePages(ShaderCompiler), TaskScheduler.Default);
        StartupTimes.Mark("drawing code for the first frame");
        try { (Engine, gameServices, platform, renderer) = prepared.GetAwaiter().GetResult(); }
        catch
        {
            // A scene that cannot be loaded: the window goes again before the error is reported.
            Raylib.CloseWindow();
            signals.Dispose();
            throw;
        }
        Engine.MakeCurrent();
        // The rankings' own games play in this window.
        if ((gameServices as LocalGameServices ?? (gameServices as OnlineGameServices)?.Local) is { } local) local.PlayReplay = StartReplay;
        platform.Window = window = new DesktopWindow(ToggleFullscreen, placement);
        var (screenW, screenH) = window.ScreenSize;
        if (!options.Fullscreen && DesktopWindow.OpensFullscreen(false, options.SizeGiven, Engine.DesktopSettings, placement.PlaceKept, screenW, screenH))
        {
            log.Info($"opening fullscreen ({(Engine.DesktopSettings.FullscreenChosen ? "as last chosen" : $"first start on a {screenW}x{screenH} screen")})");
            ToggleFullscreen();
        }
        Loop = new FixedStepLoop(Engine, FasterStepClock.FromEnvironment(PreciseStepClock.Create(), Environment.GetEnvironmentVariable, log));
        waitForInput = until => WindowEvents.WaitUntil(Loop.Clock, until);
        StartupTimes.Mark("waiting for the scene");
    }

    private (GameEngine, IGameServices, DesktopPlatform, RaylibRenderer) PrepareGame()
    {
        var platform = new DesktopPlatform(log);
        SvgBudget.AssetRoot = options.AssetRoot; // pictures may link only to files of the game's own
        var renderer = new RaylibRenderer(options.FontFile, options.FullFontFile, log, options.CacheFolder ?? RasterCache.DefaultFolder(Environment.GetEnvironmentVariable), options.AssetRoot);
        var engine = new EngineBuilder
        {
            AssetRoot = options.AssetRoot,
            ComponentAssemblies = options.ComponentAssemblies,
            Log = log,
            DataFolder = options.DataFolder,
            CannotSaveBecause = options.CannotSaveBecause,
            DataFolderNote = options.DataFolderNote,
            Platform = platform,
            Clock = SetClock.FromEnvironment(Environment.GetEnvironmentVariable, log),
            Random = new SystemRandom(),
            // Silent play keeps no record of the sounds, so a long session does not grow a list.
            Audio = time => (options.Mute ? null : RaylibAudioBackend.TryOpen(log)) as IAudioBackend ?? new RecordingAudioBackend(time) { Record = false },
        }.Build();
        engine.CommonKeyHelp.Add("F11\t\tFullscreen on / off", "F11\t\t全画面 オン / オフ");
        renderer.KnownSprites = () => engine.Resources.LoadedSprites;
        // Where figures had to be made at this window size, those of what a player meets next are made for the cache too.
        var next = new NextFigures(options.AssetRoot);
        renderer.NextFigures = (w, h) => next.For(engine.Scene?.Name, w, h, engine.Resources.LoadSprite);
        renderer.Screen = () => engine.Scene?.Name;
        if (options.Mute) log.Info("started muted");
#pragma warning disable CA2000 // the host keeps the services and disposes of them with itself
        // The boards of this computer, and online ones when the publisher names a score server and the player agrees.
        IGameServices services = options.GameServices?.Invoke(engine)
            ?? new OnlineGameServices(engine, new LocalGameServices(engine, options.DataFolder) { SavesScores = options.CannotSaveBecause == null }, options.DataFolder);
#pragma warning restore CA2000
        platform.GameServices = services;
        platform.RewardedVideo = options.RewardedVideo?.Invoke(engine);
        engine.LoadSceneNow(options.FirstScene);
        renderer.OpenFont();
        // A window of the asked size shows these pictures first (fullscreen learns its size from the window).
        if (!options.Fullscreen)
        {
            // The engine lays out on this thread; the glyphs and the figures are then made side by side.
            var ahead = FramePreview.Of(engine, placement.Width, placement.Height, renderer);
            figureKinds.TrySetResult(renderer.FigureTextureKinds(ahead.Pictures));
            var texts = Task.Run(() => renderer.PrepareText(ahead.Texts));
            renderer.Prepare(ahead.Pictures);
            texts.GetAwaiter().GetResult();
        }
        else figureKinds.TrySetResult(ShaderWarmUp.UsualFigures); // nothing laid out ahead: the warm-up need not wait for the rest
        StartupTimes.Mark("engine, sound, scene, font and figures (beside the window)");
        return (engine, services, platform, renderer);
    }

    public GameEngine Engine { get; }

    /// <summary>The fixed-step pace of the main loop; its step hooks see every step's input.</summary>
    public FixedStepLoop Loop { get; }

    /// <summary>The window's icon, from a small PNG (read without loading the SVG code, which start-up does not need).</summary>
    private void SetIcon(string file)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) { log.Warning($"the window icon cannot be read: {file}"); return; }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Milliseconds the last frame read-back (screenshot) took on the main loop.</summary>
    public double LastFrameReadMilliseconds => renderer.LastReadMilliseconds;

    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            placement.EnteringFullscreen();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen()) placement.LeftFullscreen();
        Engine?.MarkVisualChange();
    }

    // F11: fullscreen on or off, kept as the player's choice.
    private void FullscreenKey()
    {
        ToggleFullscreen();
        Engine.DesktopSettings.Fullscreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>Runs until the window closes or the game quits; returns the exit code.</summary>
    public int Run()
    {
        var started = Stopwatch.StartNew();
        bool firstDrawn = false, focused = Raylib.IsWindowFocused(), force = false;
        long frames = 0, drawn = 0;
        renderer.RedrawEverything = options.RedrawAlways;
        var clock = Loop.Clock;
        // After a resize: the longest pass of the loop while the figures of the new size are made.
        double watchUntil = -1, longest = 0, resizedAt = 0;
        int lastW = Raylib.GetScreenWidth(), lastH = Raylib.GetScreenHeight();
        while (!signals.Requested && !Raylib.WindowShouldClose() && !platform.QuitRequested)
        {
            double now = clock.Now;
            renderer.Poll();
            placement.Watch(now);
            window.WatchPointer(now, Engine.DesktopSettings);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w != lastW || h != lastH)
            {
                (lastW, lastH) = (w, h);
                watchUntil = now + 3;
                resizedAt = now;
                longest = 0;
            }
            int steps = Loop.BeginPass();
            // A redraw asked for stays asked for until a frame is drawn: a pass of the loop can run no frame.
            force |= options.RedrawAlways || Raylib.IsWindowResized() || renderer.WantsRedraw;
            renderer.WantsRedraw = false;
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; force = true; renderer.RepaintAll(); }
            // The pads, once a pass; a window in the background takes nothing from them.
            pads?.Update((playback?.Engine ?? Engine).Input, takeInput: focused);
            bool anyDrawn = false;
            for (int step = 0; step < steps; step++)
            {
                if (playback != null)
                {
                    if (RunReplayStep(step == steps - 1, force)) { anyDrawn = true; drawn++; force = false; }
                    frames++;
                    continue;
                }
                ReadInput(Engine.Input);
                // A minimised window stands the game still (and one in the background, when the player asked for
                // it); the clock face reads the local time when it returns. Coming back lifts only this pause:
                // a window the player opened over the screen stays open.
                Loop.Paused = DesktopWindow.Paused(Raylib.IsWindowMinimized(), focused, Engine.DesktopSettings);
                if (Engine.Input.GetKeyDown(Key.F11)) FullscreenKey();
                options.BeforeFrame?.Invoke(this);
                bool last = step == steps - 1;
                // The steps of a rest may each draw: one that changed something is shown at once, and the
                // rest of the time waited is dropped, so what began moves on at its own pace from now (the
                // game's time falls behind by those steps, as after a stall).
                bool drew = Loop.RunStep(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), last || Loop.PassAtRest ? renderer : null, force && last);
                options.AfterFrame?.Invoke(this);
                if (last || drew) force = false;
                if (drew && !last && Loop.PassAtRest) { Loop.Resync(); steps = step + 1; }
                frames++;
                if (drew)
                {
                    anyDrawn = true;
                    drawn++;
                    if (!firstDrawn)
                    {
                        firstDrawn = true;
                        StartupTimes.Mark("showing it");
                        log.Info($"start-up: {StartupTimes.Summary()}");
                        log.Info($"first frame drawn {started.ElapsedMilliseconds} ms after the window opened, {(DateTime.Now - processStarted.GetAwaiter().GetResult()).TotalMilliseconds:0} ms after the program started ({renderer.TexturesCreated} figures made in {renderer.RasterMilliseconds:0} ms on the main thread, {renderer.PrepareMilliseconds:0} ms ahead, {renderer.StandInsShown} ready-made stand-ins; text {renderer.FontMilliseconds:0} ms, glyph atlases: {renderer.AtlasesMade.Ahead} made ahead, {renderer.AtlasesMade.Drawn} in the frame)");
                        if (options.ExitAfterFirstFrame) return 0;
                        OpenPads();
                        // Start-up's passing data (scene files, figure pixels, parsed pictures) goes now, not at some later frame.
                        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                        // The first frame took as long as it took: the steps go on from now, without a burst to catch up.
                        Loop.Resync();
                        if (options.PlayAtStart != null) StartReplay(options.PlayAtStart);
                    }
                }
                else if (!last) Raylib.PollInputEvents();
                if (platform.QuitRequested || Engine.PendingScene == null && signals.Requested) break;
            }
            // Polling again before a frame has read the last poll would drop the keys pressed and let go in
            // between (Raylib keeps them only until the next poll), so a pass that ran no frame leaves them.
            if (steps > 0 && !anyDrawn) Raylib.PollInputEvents();
            if (watchUntil > 0)
            {
                double end = clock.Now;
                longest = Math.Max(longest, end - now);
                if (end > watchUntil && renderer.PendingFigures == 0)
                {
                    log.Info($"resized to {lastW}x{lastH}: the longest frame in the {end - resizedAt:0.0} s after took {longest * 1000:0} ms");
                    watchUntil = -1;
                }
            }
            // At rest (nothing drawn changes but by a slow fade) the loop wakes only at the fade's pace, or at
            // once for input; the steps in between run on waking, in order. Not with a pad connected (its input
            // comes only by polling), while a replay is shown, nor while figures are on their way to the screen.
            bool mayRest = playback == null && pads?.Current == null && !options.RedrawAlways && !force && !renderer.FiguresComing;
            int later = mayRest && WindowEvents.Available ? Engine.StepsThatMayWait : 0;
            if (later > 0) later = Math.Min(later, StepsBeforeNextSecond());
            Loop.WaitAtRest(later, waitForInput);
        }
        placement.Save();
        var passes = Loop.Passes;
        log.Info($"closing after {frames} frames, {drawn} drawn, {renderer.FramesShown} shown; passes of the loop: {passes.One} ran one step, {passes.None} none, {passes.More} more than one, {Loop.PassesAtRest} the steps of a rest together");
        return 0;
    }


    /// <summary>
    /// The pads, opened once the first frame is on the screen: starting SDL3 (its gamepad subsystem,
    /// on the main thread as it asks) takes 10-25 ms that the first frame need not wait for.
    /// </summary>
    private void OpenPads()
    {
#pragma warning disable CA2000 // owned by the pads
        if (Sdl3Gamepads.TryOpen(log) is { } backend) platform.Gamepads = pads = new Gamepads(backend, log);
#pragma warning restore CA2000
    }

    /// <summary>
    /// Steps that may wait before the one that first runs in the next second of the local clock, where
    /// the clock face changes: a wait at rest ends there, so the change comes at its own step.
    /// </summary>
    private int StepsBeforeNextSecond()
    {
        double toNext = (1 - Engine.Clock.Now.Ticks % TimeSpan.TicksPerSecond / (double)TimeSpan.TicksPerSecond) * Loop.Clock.Rate;
        return Loop.StepsAfterNextBefore(Loop.Clock.Now + toNext);
    }

    /// <summary>
    /// Shows a replay in the window over the current screen, which stands still meanwhile; going back from it
    /// returns there. False (one log line) when replays cannot be played here or this one cannot be opened.
    /// It may be asked for from within a frame of the screen (the rankings): that frame ends as it began.
    /// </summary>
    public bool StartReplay(ReplayFile replay)
    {
        if (options.OpenReplay == null) { log.Warning("replays cannot be played in this window"); return false; }
        EndReplay();
        playback = ReplayPlayback.TryOpen(options.OpenReplay, replay, renderer, Engine);
        if (playback == null) return false;
        log.Info($"playing a replay: variant {replay.Variant}, {(replay.Mode == 0 ? "GAME A" : "GAME B")}, {replay.Seconds:0} s, score {replay.Score}");
        return true;
    }

    /// <summary>The replay shown, or null.</summary>
    public ReplayPlayback? Playback => playback;

    private void EndReplay()
    {
        if (playback == null) return;
        playback.ReturnTo(Engine);
        playback.Dispose();
        playback = null;
        Engine.MakeCurrent();
        log.Info("replay closed");
    }

    // One step of the window's loop while a replay is shown: the player's keys go to the replay's controls.
    private bool RunReplayStep(bool draw, bool force)
    {
        var shown = playback!;
        ReadInput(shown.Engine.Input);
        if (shown.Engine.Input.HostKeyDown(Key.F11)) FullscreenKey();
        bool drew = shown.RunStep(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), draw, force);
        Engine.Audio.Update(); // the screen behind keeps its sound going
        if (shown.Closed) EndReplay();
        return drew;
    }

    private void ReadInput(InputState input)
    {
        Array.Clear(keyState);
        foreach (var (key, rk) in KeyMap.Keyboard)
            if (Raylib.IsKeyDown(rk)) keyState[(int)key] = true;
        // Presses that began (and perhaps ended) since the last poll are in Raylib's queue of pressed keys,
        // one entry a press: each is handed on as a press of its own, so quick repeated presses all count.
        // A key still down now is its last press, which the state below hands on.
        Array.Clear(queuedPresses);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, rk) in KeyMap.Keyboard)
                if ((int)rk == code) queuedPresses[(int)key]++;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) input.AddTypedText(char.ConvertFromUtf32(c));
        // The pad keys come last and from the pads (SDL3), not from the window.
        for (int i = 1; i < (int)Key.PadUp; i++)
        {
            int completed = keyState[i] ? queuedPresses[i] - 1 : queuedPresses[i];
            for (int n = 0; n < completed; n++) { input.SetKey((Key)i, true); input.SetKey((Key)i, false); }
            input.SetKey((Key)i, keyState[i]);
        }

        var at = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press that is not down now and was not down at the last read began and ended between two polls.
        bool pressedMeanwhile = mouse?.LeftPressedSinceLastPoll() ?? false;
        if (!down && !mouseWasDown && pressedMeanwhile) input.SetPointer(0, at, true);
        mouseWasDown = down;
        input.SetPointer(0, at, down);
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            input.SetPointer(1000 + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), true);
    }

    /// <summary>
    /// The end of the program after <see cref="Run"/>. Everything a player relies on is finished first, as
    /// in <see cref="Dispose"/>: the replay, the pads (a rumble stops), the score services (the last report is
    /// saved), the figures (one being written to the cache is let finish) and the sound (faded out). Then, on
    /// Linux with the window not fullscreen, what is given (the log, the data folder's lock) is closed and the
    /// process ends at once with this code, the window still open: the display server closes it when the
    /// connection goes, and the system takes back the graphics driver's buffers and threads in one go, where
    /// closing the window frees them one by one (10 ms at 1280×720, 20 ms at 3840×2160, beside the runtime's
    /// own shutdown). Elsewhere, and in fullscreen (the window library gives the screen back its screen saver),
    /// the window is closed as usual and this returns.
    /// </summary>
    public void End(int code, params IDisposable[] closeLast)
    {
        bool leaveWindow = ProcessEnd.Available && !Raylib.IsWindowFullscreen();
        Close(closeWindow: !leaveWindow);
        if (!leaveWindow) return;
        foreach (var d in closeLast) d.Dispose();
        ProcessEnd.Now(code);
    }

    public void Dispose() => Close(closeWindow: true);

    private bool closed;

    private void Close(bool closeWindow)
    {
        if (closed) return;
        closed = true;
        EndReplay();
        pads?.Dispose();
        (gameServices as IDisposable)?.Dispose();
        renderer.Dispose();
        Engine.Dispose();
        if (closeWindow) Raylib.CloseWindow();
        signals.Dispose();
    }
}
