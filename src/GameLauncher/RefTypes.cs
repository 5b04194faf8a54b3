using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Net;
using Raylib_cs;

namespace Korvane.Launcher;

/// <summary>
/// Names the generic instances (containers, tuples, nullable values, query operators, asynchronous builders) that
/// game logic loaded at run time relies on, so that an ahead-of-time build would carry them. On this runtime the
/// JIT makes every generic instance on demand, so the application stays untrimmed and JIT-compiled; the routines
/// are kept as the list of what game logic may use. Nothing calls them; no scene holds the component, and its
/// sample steps run only where one does.
/// </summary>
public partial class RefTypes : Component
{
    /// <summary>Query operators, Lua tables, the networking add-or-replace and other uses.</summary>
    public void MyAOTRefs()
    {
        byte[] one = new byte[1];
        _ = one.Skip(0);
        _ = one.Take(0);
        _ = one.ToList().ToArray();
        _ = one.ElementAt(0);

        using (var lua = new LuaEnvironment())
        {
            using LuaTableRef table = lua.NewTable();
            table.Set("1", 1);
            table.Set(1, 1);
            table.Set(1, "1");
            table.Set("1", 1u);
            table.Set("1", (ushort)1);
            table.Set("1", 1L);
            table.Set("1", 1ul);
            table.Set("1", (ushort)1);
            table.Set("1", (short)1);
            table.Set("1", (byte)1);
            table.Set("1", true);
            table.Set("1", 1.1f);
            table.Set("1", 1.1);
            table.Set("1", (ushort)1);
        }

        _ = new byte[1];
        _ = Enumerable.ToArray(new List<byte>());

        new Dictionary<int, IntVector2>().AddOrReplace(1, IntVector2.Down);
        new Dictionary<string, bool>().AddOrReplace("1", true);
        new Dictionary<int, bool>().AddOrReplace(1, true);
        new Dictionary<int, bool>().AddOrReplace(1, true);

        _ = new Dictionary<int, FieldInfo>().OrderBy(p => p.Key).ToDictionary(p => p.Key, p => p.Value);
        _ = new List<byte>().Skip(0).ToList().ToArray();

        AsyncVoidMethodBuilder voidBuilder = AsyncVoidMethodBuilder.Create();
        IAsyncStateMachine machine = new RefStateMachine();
        TaskAwaiter<bool> boolAwaiter = default;
        voidBuilder.Start(ref machine);
        voidBuilder.AwaitUnsafeOnCompleted(ref boolAwaiter, ref machine);

        _ = BitConverter.ToBoolean(new byte[1], 0);
        using (var memory = new MemoryStream())
        using (var writer = new BinaryWriter(memory))
        using (var reader = new BinaryReader(memory))
        {
        }

        _ = new List<char>().Skip(0).ToList().ToArray();
        _ = Regex.Replace(string.Empty, "[a - z]", string.Empty, RegexOptions.IgnoreCase);

        var stopwatch = new Stopwatch();
        stopwatch.Restart();
        stopwatch.Reset();
        stopwatch.Stop();

        var texts = new ConcurrentQueue<string>();
        texts.TryDequeue(out _);
        texts.Enqueue(string.Empty);

        var vectors = new List<IntVector2>();
        _ = vectors.Skip(0).ToList().ToArray();
        _ = vectors.Count();

        _ = File.ReadAllBytes(string.Empty);
    }

    /// <summary>Blocks until two pool tasks of 10 ms each have run, logs the second's result (100) and returns 0.</summary>
    public static int TestAsync()
    {
        // Blocking on the pool is the point of the sample, which blocks until it is done; the tasks never need the
        // calling thread.
#pragma warning disable RS0030
        Task.Run(async () => await Task.Delay(10).ConfigureAwait(false)).GetAwaiter().GetResult();
        int result = Task.Run(async () =>
        {
            await Task.Delay(10).ConfigureAwait(false);
            return 100;
        }).GetAwaiter().GetResult();
#pragma warning restore RS0030
        Log.Info(result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    protected override void OnStart()
    {
        LoadPointOnWorker().Forget();
        _ = CompactRecord.RentBuffer<int>();
        var reader = new CompactReader();

        var texture = new KtxTexture();
        texture.LoadFromBytes(ReadOnlySpan<byte>.Empty, linear: false, layer: 0, faceSlice: 0, mipLevel: 0, mipChain: true);
        texture.Dispose();

        ReadSamples(ref reader);

        // Relative or absolute: the empty text is no absolute URI and would end the step here.
        var uri = new Uri(string.Empty, UriKind.RelativeOrAbsolute);
        using (var request = new HttpGetRequest(uri.OriginalString, new TempDownloadHandler()))
        {
            using (new HttpGetRequest(string.Empty))
            {
            }

            request.SetRequestHeader("Range", "bytes=-1");
            request.Send();
        }

        ClassLibraryWebRequest();
        f1().Forget();
        using (new PooledTextBuilder())
        {
        }

        Log.Info(GetTypes().ToString()!);
        InstantiateSamples();
        _ = new ConcurrentQueue<object>().Count();
        PollInput();
    }

    protected override void OnFrame() => _ = TestAsync();

    protected override void OnDraw()
    {
        Raylib.BeginScissorMode(10, 10, 800, 370);
        Raylib.DrawText("GO", 10, 10, 10, Color.Black);
        Raylib.EndScissorMode();
    }

    /// <summary>The container and tuple instances: two lists, dropped on return.</summary>
    private void RefContainer()
    {
        _ = CommonContainers();
        _ = KindContainers();
    }

    /// <summary>
    /// Start, await-unsafe-on-completed, set-exception and set-result of the nine builders, every start and await
    /// over <see cref="RefStateMachine"/>. Run, it ends at the first start, whose first step is not implemented.
    /// </summary>
    private void RefAsyncMethod()
    {
        var machine = new RefStateMachine();
        TaskAwaiter awaiter = default;

        AsyncTaskMethodBuilder task = default;
        task.Start(ref machine);
        task.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        task.SetException(null!);
        task.SetResult();

        AsyncTaskMethodBuilder<bool> boolTask = default;
        boolTask.Start(ref machine);
        boolTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        boolTask.SetException(null!);
        boolTask.SetResult(false);

        AsyncTaskMethodBuilder<int> intTask = default;
        intTask.Start(ref machine);
        intTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        intTask.SetException(null!);
        intTask.SetResult(0);

        AsyncTaskMethodBuilder<long> longTask = default;
        longTask.Start(ref machine);
        longTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        longTask.SetException(null!);
        longTask.SetResult(0);

        AsyncTaskMethodBuilder<float> floatTask = default;
        floatTask.Start(ref machine);
        floatTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        floatTask.SetException(null!);
        floatTask.SetResult(0);

        AsyncTaskMethodBuilder<double> doubleTask = default;
        doubleTask.Start(ref machine);
        doubleTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        doubleTask.SetException(null!);
        doubleTask.SetResult(0);

        AsyncTaskMethodBuilder<object> objectTask = default;
        objectTask.Start(ref machine);
        objectTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        objectTask.SetException(null!);
        objectTask.SetResult(null!);

        AsyncTaskMethodBuilder<IntEnum> enumTask = default;
        enumTask.Start(ref machine);
        enumTask.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        enumTask.SetException(null!);
        enumTask.SetResult(IntEnum.A);

        AsyncVoidMethodBuilder voidBuilder = AsyncVoidMethodBuilder.Create();
        voidBuilder.Start(ref machine);
        voidBuilder.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        voidBuilder.SetException(null!);
        voidBuilder.SetResult();
        Log.Info($"{(object)voidBuilder}");
    }

    /// <summary>Nullable int32, int32 query operators and the engine's waits.</summary>
    private void RefNullable()
    {
        int? five = 5;
        object boxed = five;
        int? unboxed = (int?)boxed;
        _ = new int?(unboxed ?? 7);

        _ = Enumerable.Range(0, 1).Reverse().Take(1).TakeWhile(_ => true).Skip(1).All(_ => true);

        _ = Frames.DelaySeconds(1);
        _ = Frames.DelayRealSeconds(1);
        _ = Frames.FixedStep();
        _ = Frames.EndOfFrame();
        _ = Frames.WaitWhile(() => true);
        _ = Frames.WaitUntil(() => true);
    }

    private List<FieldInfo> Sorts(Type tt)
    {
        _ = new Dictionary<string, List<FieldInfo>>();
        _ = new Dictionary<int, FieldInfo>().OrderBy(p => p.Key).ToDictionary(p => p.Key, p => p.Value);
        return [];
    }

    private List<Type> GetTypes() => [];

    private async Task f1()
    {
        await Frames.Delay(1);
        await Frames.NextFrame();
        await Frames.WaitUntil(() => true);
    }

    private async Task LoadPoint() => await Task.CompletedTask;

    private async Task LoadPointOnWorker()
    {
        await Frames.SwitchToWorker();
        await LoadPoint();
        await Frames.SwitchToMainThread();
    }

    /// <summary>Reads of an empty reader: each gives 0 and takes nothing.</summary>
    private static void ReadSamples(ref CompactReader reader)
    {
        _ = reader.ReadCompressedInt32();
        _ = reader.ReadCompressedInt32();
        _ = reader.ReadInt16();
        _ = reader.ReadUInt16();
        _ = reader.ReadInt16();
        _ = reader.ReadUInt16();
        _ = reader.ReadInt16();
        _ = reader.ReadCompressedInt32();
        _ = reader.ReadCompressedInt32();
    }

    /// <summary>
    /// The class library's process-wide request settings and a request that is never sent. An empty text names no
    /// address, which the class library refuses: the request is made for it resolved against the loopback host.
    /// </summary>
    private static void ClassLibraryWebRequest()
    {
#pragma warning disable SYSLIB0014 // The obsolete request types are what this step names.
        ServicePointManager.DefaultConnectionLimit = 65535;
        ServicePointManager.Expect100Continue = false;

        var uri = new Uri(Samples.UnsentRequestBase, new Uri(string.Empty, UriKind.RelativeOrAbsolute));
        var request = (HttpWebRequest)WebRequest.Create(uri.AbsoluteUri);
        request.KeepAlive = false;
        request.UseDefaultCredentials = true;
        request.ServicePoint.ConnectionLimit = 1000;
        request.ProtocolVersion = HttpVersion.Version11;
        request.ReadWriteTimeout = 30000;
        request.Timeout = 30000;
        request.AddRange(0, 0);
#pragma warning restore SYSLIB0014
    }

    /// <summary>Five copies of no template: each is logged and makes nothing.</summary>
    private static void InstantiateSamples()
    {
        SceneObject? template = null;
        var noRotation = new Quaternion(0, 0, 0, 0);
        _ = SceneObject.Instantiate(template);
        _ = SceneObject.Instantiate(template, null);
        _ = SceneObject.Instantiate(template, null, worldPositionStays: false);
        _ = SceneObject.Instantiate(template, Vector3.Zero, noRotation);
        _ = SceneObject.Instantiate(template, Vector3.Zero, noRotation, null);
    }

    private static void PollInput()
    {
        _ = Input.IsMouseButtonDown(1);
        _ = Input.IsMouseButtonPressed(1);
        _ = Input.IsMouseButtonReleased(1);
        _ = Input.MousePosition;

        // The key with code 0.
        _ = Input.IsKeyDown(default);
        _ = Input.IsKeyPressed(default);
        _ = Input.IsKeyReleased(default);
    }

    /// <summary>The text formatter's operations; every result is dropped.</summary>
    private async Task Example(int x, int y, int z)
    {
        _ = string.Concat(["x:", string.Empty, " y:", "y", " z:", "z"]);
        _ = string.Create(CultureInfo.InvariantCulture, $"{x}{y}{z}");
        _ = string.Format(CultureInfo.InvariantCulture, Samples.XyzFormat, x, y, z);
        using (var joined = new PooledTextBuilder())
        {
            joined.AppendJoin(',', [x, y, z]);
            _ = joined.ToString();
        }

        using (var text = new PooledTextBuilder())
        {
            text.Append("foo");
            text.Append(42);
            text.AppendLine();
            text.AppendFormat(Samples.BarFormat, "bar", 123.456789);
            _ = text.ToString();
        }

        _ = string.Format(CultureInfo.InvariantCulture, Samples.XyFormat, 10, 20);
        using (var utf8 = new PooledUtf8Builder())
            utf8.AppendFormat(Samples.FooBarFormat, x, y);
        await Task.CompletedTask;
    }

    private void FindWebCams()
    {
        foreach (CaptureDevice camera in CaptureDevices.WebCams)
            Log.Info("Name: " + camera.Name);
        CaptureDevices.RequestAuthorization(CaptureDeviceKind.WebCam).Forget();
        Log.Info(CaptureDevices.HasAuthorization(CaptureDeviceKind.WebCam) ? "webcam found" : "webcam not found");
    }

    private void FindMicrophones()
    {
        CaptureDevices.RequestAuthorization(CaptureDeviceKind.Microphone).Forget();
        Log.Info(CaptureDevices.HasAuthorization(CaptureDeviceKind.Microphone) ? "microphone permission held" : "microphone permission not held");
        foreach (CaptureDevice microphone in CaptureDevices.Microphones)
            Log.Info("Name: " + microphone.Name);
    }

    private void InitCrashReporter()
    {
        CrashReporter.Init(LauncherSettings.Current.CrashReporterAppId);
        CrashReporter.DebugMode = false;
        CrashReporter.HandleUnhandledErrors = true;
    }

    /// <summary>The samples' prepared formats and the base of the request that is never sent.</summary>
    private static class Samples
    {
        public static readonly Uri UnsentRequestBase = new("http://localhost/");
        public static readonly CompositeFormat XyzFormat = CompositeFormat.Parse("x:{0}, y:{1:000}, z:{2:P}");
        public static readonly CompositeFormat BarFormat = CompositeFormat.Parse("{0} {1:.###}");
        public static readonly CompositeFormat XyFormat = CompositeFormat.Parse("x:{0}, y:{1:000}");
        public static readonly CompositeFormat FooBarFormat = CompositeFormat.Parse("foo:{0} bar:{1}");
    }

    /// <summary>Stands for every state machine that is a reference; its steps are never meant to run.</summary>
    private sealed class RefStateMachine : IAsyncStateMachine
    {
        public void MoveNext() => throw new NotImplementedException();

        public void SetStateMachine(IAsyncStateMachine stateMachine) => throw new NotImplementedException();
    }
}
