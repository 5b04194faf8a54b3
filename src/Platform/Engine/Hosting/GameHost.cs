using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// Owns the frame loop and the world: objects, scenes, frame-driven waits and the main-thread context.
/// Each frame runs, in order: input; a pending scene load; the fixed-step ticks that fell due; the components' start
/// and frame steps; the frame systems' updates; the update point (due waits, then posted continuations); drawing;
/// the end of the frame.
/// </summary>
public abstract class GameHost : IDisposable
{
    private const double MaxFixedCatchUpSeconds = 1.0 / 3;

    private static GameHost? _current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _stepScratch = [];
    private readonly List<IFrameSystem> _systemScratch = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly Dictionary<string, SceneSource> _scenesByPath = new(StringComparer.Ordinal);
    private readonly ButtonStates _keyStates = new(Input.KeyCodeCount);
    private readonly ButtonStates _mouseButtonStates = new(Input.MouseButtonCount);
    private string? _pendingScene;
    private int _mainThreadId;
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
        Scheduler = new FrameScheduler();
        Context = new MainThreadContext(this);
        ActiveScene = new Scene(string.Empty, string.Empty);
        _mainThreadId = Environment.CurrentManagedThreadId;
        DeviceScreen.Width = options.Width;
        DeviceScreen.Height = options.Height;
        GameTime.Set(0, 0, 0);
        App.QuitRequested = false;
        App.ExitCode = 0;

        Console = new DebugConsole();
        DebugConsole.Instance = Console;
        Log.AddSink(Console);

        foreach (string folder in options.SceneFolders)
            RegisterSceneFolder(folder);
        Volatile.Write(ref _current, this);
    }

    /// <summary>The running host; none before one is made or after it is disposed.</summary>
    public static GameHost? Current => Volatile.Read(ref _current);

    public HostOptions Options { get; }

    public Scene ActiveScene { get; private set; }

    public long FrameCount { get; private set; }

    public bool QuitRequested => _quitRequested;

    public DebugConsole Console { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public MainThreadContext Context { get; }

    internal FrameScheduler Scheduler { get; }

    internal static GameHost Require() =>
        Current ?? throw new InvalidOperationException("No game host is running.");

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
    public void RegisterScene(SceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _scenesByPath[source.Path] = source;
    }

    public bool HasScene(string pathOrName) => FindScene(pathOrName) is not null;

    /// <summary>Asks for a single-mode load: at the start of the next frame the open scene's objects go, kept objects stay.</summary>
    public void LoadScene(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pathOrName);
        _pendingScene = pathOrName;
    }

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
        OnMainThread(() =>
        {
            List<MethodInfo> before = [], after = [];
            FindHooks(before, after);
            foreach (MethodInfo hook in before)
                RunStep(() => hook.Invoke(null, null));
            PerformSceneLoad(firstScene);
            foreach (MethodInfo hook in after)
                RunStep(() => hook.Invoke(null, null));
        });
    }

    /// <summary>Runs an action on the main thread's context, outside a frame (tests, composition).</summary>
    public void OnMainThread(Action action)
    {
        SynchronizationContext? previous = EnterMainThread();
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Runs one frame with the game time advanced by <paramref name="deltaSeconds"/>. A frame with nothing new to do
    /// allocates nothing: its steps are called without making delegates or copies.
    /// </summary>
    protected void RunFrame(double deltaSeconds)
    {
        SynchronizationContext? previous = EnterMainThread();
        try
        {
            FrameCount++;
            _time += Math.Max(0, deltaSeconds);
            GameTime.Set(_time, deltaSeconds, FrameCount);

            Input.Set(PollInput());
            ReadDevices();
            if (_pendingScene is { } next)
            {
                _pendingScene = null;
                PerformSceneLoad(next);
            }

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
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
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

    private SynchronizationContext? EnterMainThread()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        return previous;
    }

    private void ReadDevices()
    {
        _keyStates.Clear();
        _mouseButtonStates.Clear();
        PollDevices(Input.Frame, _keyStates, _mouseButtonStates);
        Input.SetDevices(_keyStates, _mouseButtonStates);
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

    private List<IFrameSystem> SystemsSnapshot()
    {
        _systemScratch.Clear();
        _systemScratch.AddRange(_systems);
        return _systemScratch;
    }

    private void PerformSceneLoad(string pathOrName)
    {
        SceneSource? source = FindScene(pathOrName);
        if (source is null)
        {
            Log.Error($"Scene '{pathOrName}' couldn't be loaded: it is not a built-in scene and no loaded package holds it.");
            return;
        }

        SceneData data;
        try
        {
            data = SceneData.Parse(source.ReadJson());
        }
        catch (Exception ex)
        {
            Log.Error($"Scene '{source.Path}' couldn't be loaded: {ex.Message}");
            return;
        }

        foreach (SceneObject obj in _objects.ToArray())
        {
            if (!obj.IsKept)
                obj.Destroy();
        }

        ActiveScene = new Scene(source.Name, source.Path);
        foreach (SceneData.ObjectData objectData in data.Objects)
        {
            var obj = new SceneObject(objectData.Name, this);
            foreach (SceneData.ComponentData componentData in objectData.Components)
            {
                RunStep(() =>
                {
                    Type type = ComponentTypes.Resolve(componentData.Type);
                    var component = (Component)Activator.CreateInstance(type)!;
                    obj.Attach(component, componentData.ApplyTo);
                });
            }

            if (objectData.Keep)
                obj.KeepAcrossScenes();
        }
    }

    private SceneSource? FindScene(string pathOrName)
    {
        string normalized = SceneNames.NormalizePath(pathOrName);
        if (_scenesByPath.TryGetValue(normalized, out SceneSource? byPath))
            return byPath;
        return _scenesByPath.Values.FirstOrDefault(s => string.Equals(s.Name, normalized, StringComparison.Ordinal));
    }

    private void RegisterSceneFolder(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + SceneNames.Extension, SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            RegisterScene(new SceneSource(relative, () => File.ReadAllText(file)));
        }
    }

    private void FindHooks(List<MethodInfo> before, List<MethodInfo> after)
    {
        IEnumerable<Assembly> assemblies = Options.HookAssemblies ?? ApplicationAssemblies();
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Assembly assembly in assemblies.Distinct().OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.OfType<Type>().ToArray();
            }

            foreach (Type type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (MethodInfo method in type.GetMethods(flags).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (method.GetParameters().Length != 0)
                        continue;
                    if (method.IsDefined(typeof(RunBeforeFirstSceneAttribute)))
                        before.Add(method);
                    if (method.IsDefined(typeof(RunAfterFirstSceneAttribute)))
                        after.Add(method);
                }
            }
        }
    }

    private static List<Assembly> ApplicationAssemblies()
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        if (Assembly.GetEntryAssembly() is { } entry)
            pending.Push(entry);
        string engineName = typeof(GameHost).Assembly.GetName().Name!;
        while (pending.TryPop(out Assembly? assembly))
        {
            if (!found.TryAdd(assembly.GetName().Name!, assembly))
                continue;
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (found.ContainsKey(reference.Name!) || IsFrameworkName(reference.Name!))
                    continue;
                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed holds no hooks.
                }
            }
        }

        return found.Values.Where(a => a.GetName().Name == engineName || a.GetReferencedAssemblies().Any(r => r.Name == engineName)).ToList();
    }

    private static bool IsFrameworkName(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";

    public virtual void Dispose()
    {
        foreach (SceneObject obj in _objects.ToArray())
            obj.Destroy();
        foreach (IDisposable system in _systems.OfType<IDisposable>())
            system.Dispose();
        _systems.Clear();
        Log.RemoveSink(Console);
        if (DebugConsole.Instance == Console)
            DebugConsole.Instance = null;
        Interlocked.CompareExchange(ref _current, null, this);
        GC.SuppressFinalize(this);
    }
}
