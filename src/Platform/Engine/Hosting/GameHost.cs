using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// Owns the frame loop and the world: objects, frame systems, frame-driven waits and the main-thread context; the
/// scenes it can load are kept by a <see cref="SceneLoader"/>, and <see cref="FirstSceneHooks"/> finds the hooks
/// around the first scene. Each frame runs, in order: input; a pending scene load; the fixed-step ticks that fell
/// due; the components' start and frame steps; the frame systems' updates; the update point (due waits, then posted
/// continuations); drawing; the end of the frame.
/// </summary>
public abstract class GameHost : IDisposable
{
    private const double MaxFixedCatchUpSeconds = 1.0 / 3;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _stepScratch = [];
    private readonly List<IFrameSystem> _systemScratch = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly ButtonStates _keyStates = new(Input.KeyCodeCount);
    private readonly ButtonStates _mouseButtonStates = new(Input.MouseButtonCount);
    private readonly MainThread _mainThread = new();
    private readonly SceneLoader _scenes;
    private double _time;
    private long _fixedTicks;
    private bool _started;
    private volatile bool _quitRequested;

    protected GameHost(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!double.IsFinite(options.FixedStepSeconds) || options.FixedStepSeconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), options.FixedStepSeconds, "The fixed step must be a positive number of seconds.");
        ArgumentNullException.ThrowIfNull(options.RealClock, nameof(options.RealClock));
        Options = options;
        Shell = ShellContext.Current;
        Scheduler = new FrameScheduler();
        Context = new MainThreadContext(this);
        _scenes = new SceneLoader(this);
        DeviceScreen.Width = options.Width;
        DeviceScreen.Height = options.Height;
        GameTime.Set(0, 0, 0);
        App.QuitRequested = false;
        App.ExitCode = 0;

        Console = new DebugConsole();
        Log.AddSink(Console);

        foreach (string folder in options.SceneFolders)
            _scenes.RegisterFolder(folder);
        Shell.SetHost(this);
    }

    /// <summary>The running host of the current shell context; none before one is made or after it is disposed.</summary>
    public static GameHost? Current => ShellContext.Current.Host;

    public HostOptions Options { get; }

    /// <summary>The shell context the host was made in; its frames and main-thread work run in it.</summary>
    public ShellContext Shell { get; }

    public Scene ActiveScene => _scenes.Active;

    public long FrameCount { get; private set; }

    public bool QuitRequested => _quitRequested;

    public DebugConsole Console { get; }

    /// <summary>Whether the calling thread is the main thread: the one that runs, or last ran, the host's loop.</summary>
    public bool IsMainThread => _mainThread.IsCurrent;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public MainThreadContext Context { get; }

    internal FrameScheduler Scheduler { get; }

    internal static GameHost Require() =>
        Current ?? throw new InvalidOperationException("No game host is running.");

    /// <summary>
    /// Systems run in the order they were added. Adding one twice has no effect, so its update is
    /// not run twice in a frame.
    /// </summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.Contains(system))
            _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>()
        where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Makes a scene loadable by its path and by its name (content packages add theirs here).</summary>
    public void RegisterScene(SceneSource source) => _scenes.Register(source);

    public bool HasScene(string pathOrName) => _scenes.Has(pathOrName);

    /// <summary>Asks for a single-mode load: at the start of the next frame the open scene's objects go, kept objects stay.</summary>
    public void LoadScene(string pathOrName) => _scenes.RequestLoad(pathOrName);

    /// <summary>Ends the frame loop after the current frame; safe from any thread (a signal handler, a worker).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Runs the hooks marked to run before the first scene, loads the first scene, then runs the hooks marked to
    /// run after it. Called once, on the thread that will run the frames.
    /// </summary>
    public void Start(string firstScene)
    {
        if (_started)
            throw new InvalidOperationException("The host has already started.");
        _started = true;
        using MainThreadScope scope = EnterMainThread();
        (List<MethodInfo> before, List<MethodInfo> after) = FirstSceneHooks.Find(Options.HookAssemblies);
        foreach (MethodInfo hook in before)
            RunStep(() => hook.Invoke(null, null));
        _scenes.Load(firstScene);
        foreach (MethodInfo hook in after)
            RunStep(() => hook.Invoke(null, null));
    }

    /// <summary>
    /// Runs an action on the main thread's context, outside a frame (tests, composition): the calling thread claims
    /// the main thread for the call.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another thread is running the host's frames or main-thread work.</exception>
    public void OnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using MainThreadScope scope = EnterMainThread();
        action();
    }

    /// <summary>
    /// Claims the calling thread as the main thread until the claim is disposed; the host's loop calls it when it
    /// starts, and every frame and main-thread call claims it again. Claims nest on one thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another thread holds the claim.</exception>
    private protected MainThread.Claim ClaimMainThread() => _mainThread.Enter();

    /// <summary>Runs one frame with the game time advanced by <paramref name="deltaSeconds"/>.</summary>
    protected void RunFrame(double deltaSeconds)
    {
        using MainThreadScope scope = EnterMainThread();
        FrameCount++;
        _time += Math.Max(0, deltaSeconds);
        GameTime.Set(_time, deltaSeconds, FrameCount);

        ReadDevices(PollInput());
        _scenes.LoadPending();

        RunFixedSteps();
        StepComponents();
        foreach (IFrameSystem system in SystemsSnapshot())
            RunStep(static s => s.Update(), system);

        Scheduler.ResumeDue(FrameCount, _time, Options.RealClock.GetTimestamp());
        Context.Drain();

        Draw();
        Scheduler.ResumeEndOfFrame();
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Reads the devices for the frame that begins.</summary>
    protected abstract InputFrame PollInput();

    /// <summary>
    /// Reads every key and mouse button for the frame that begins, into states that start cleared; by default what
    /// the frame's input holds (the left button, the keys pressed).
    /// </summary>
    private protected virtual void PollDevices(InputFrame frame, ButtonStates keys, ButtonStates mouseButtons)
    {
        mouseButtons.Set(0, frame.LeftDown, frame.LeftPressed, frame.LeftReleased);
        if (frame.KeysPressed.Count == 0)
            return;
        foreach (Key key in frame.KeysPressed)
            keys.Set((int)key, down: false, pressed: true, released: false);
    }

    /// <summary>Draws the frame: the components' draw steps, then the systems'.</summary>
    protected virtual void Draw()
    {
    }

    protected void DrawWorld()
    {
        CollectComponents();
        foreach (Component component in _stepScratch)
        {
            if (!component.Destroyed && component.Started)
                RunStep(static c => c.InvokeDraw(), component);
        }

        _stepScratch.Clear();
        foreach (IFrameSystem system in SystemsSnapshot())
            RunStep(static s => s.Draw(), system);
    }

    internal void AddObject(SceneObject obj) => _objects.Add(obj);

    internal void RemoveObject(SceneObject obj) => _objects.Remove(obj);

    internal SceneObject? FindObject(string name) =>
        _objects.FirstOrDefault(o => !o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal));

    internal void RunStep(Action step) => RunStep(static s => s(), step);

    /// <summary>Runs a step of a target, logging what it raises; a static step makes no delegate per call.</summary>
    internal void RunStep<T>(Action<T> step, T target)
    {
        try
        {
            step(target);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void ReadDevices(InputFrame frame)
    {
        _keyStates.Clear();
        _mouseButtonStates.Clear();
        PollDevices(frame, _keyStates, _mouseButtonStates);
        Input.Set(frame, _keyStates, _mouseButtonStates);
    }

    // A long frame runs the ticks it spans, at most a third of a second of them; time beyond that is dropped
    // rather than caught up, so one stall cannot make every later frame slower.
    private void RunFixedSteps()
    {
        double step = Options.FixedStepSeconds;
        long due = (long)Math.Floor((_time / step) + 1e-9);
        long limit = Math.Max(1, (long)Math.Ceiling(MaxFixedCatchUpSeconds / step));
        if (due - _fixedTicks > limit)
            _fixedTicks = due - limit;
        while (_fixedTicks < due)
        {
            _fixedTicks++;
            Scheduler.ResumeFixedStep();
        }
    }

    private void StepComponents()
    {
        CollectComponents();
        foreach (Component component in _stepScratch)
        {
            if (component.Destroyed || component.Owner.IsDestroyed)
                continue;
            if (!component.Started)
            {
                component.Started = true;
                RunStep(static c => c.InvokeStart(), component);
                if (component.Destroyed)
                    continue;
            }

            RunStep(static c => c.InvokeFrame(), component);
        }

        _stepScratch.Clear();
    }

    // The steps may add or remove objects, components and systems: they run over a copy, reused every frame.
    private void CollectComponents()
    {
        _stepScratch.Clear();
        foreach (SceneObject obj in _objects)
        {
            if (!obj.IsDestroyed)
                _stepScratch.AddRange(obj.Components);
        }
    }

    /// <summary>
    /// Returns the one shared list, valid only until the next call; a call made while a caller is
    /// still looping over it would break that loop. A system removed during the loop still gets its
    /// step in that pass.
    /// </summary>
    private List<IFrameSystem> SystemsSnapshot()
    {
        _systemScratch.Clear();
        _systemScratch.AddRange(_systems);
        return _systemScratch;
    }

    public virtual void Dispose()
    {
        foreach (SceneObject obj in _objects.ToArray())
            obj.Destroy();
        foreach (IDisposable system in _systems.OfType<IDisposable>())
            system.Dispose();
        _systems.Clear();
        Log.RemoveSink(Console);
        Shell.ClearHost(this);
        GC.SuppressFinalize(this);
    }

    private MainThreadScope EnterMainThread() => new(this);

    /// <summary>The main thread's claim, the host's shell context and its synchronization context, for one run.</summary>
    private readonly struct MainThreadScope : IDisposable
    {
        private readonly MainThread.Claim _claim;
        private readonly ShellContext.Entered _shell;
        private readonly SynchronizationContext? _previous;

        public MainThreadScope(GameHost host)
        {
            _claim = host._mainThread.Enter();
            _shell = host.Shell.Enter();
            _previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(host.Context);
        }

        public void Dispose()
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
            _shell.Dispose();
            _claim.Dispose();
        }
    }
}
