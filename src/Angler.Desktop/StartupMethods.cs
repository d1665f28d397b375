using System.Diagnostics.Tracing;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Angler.Desktop;

/// <summary>
/// The methods the main thread compiled on its way to the first scene after the splash, kept in the data folder beside
/// the runtime's own record: the runtime's one thread that replays that record falls behind the main thread, so at the
/// next start a pool thread compiles these, in the order the main thread met them, while the window opens.
/// A start with no list, or a list another build wrote, records one instead. Nothing here may stop the start: a list
/// that is torn, stale or unreadable, or a method that is gone or cannot be compiled ahead, only costs the speed-up.
/// </summary>
internal static class StartupMethods
{
    /// <summary>The list's file name in the data folder.</summary>
    public const string FileName = "startup-methods.txt";

    const string Header = "startup-methods 2";

    /// <summary>
    /// How many pool threads compile the list: one, going down the list in order, kept ahead of the main thread as
    /// well as two or three did, and takes less from a busy machine's cores.
    /// </summary>
    public const int Threads = 1;

    /// <summary>A recording that never sees its end (a player who stays on the first screens) ends after this.</summary>
    public static readonly TimeSpan RecordAtMost = TimeSpan.FromSeconds(30);

    static string? _file;
    static Recorder? _recorder;
    static Timer? _stop;
    static Task _preparing = Task.CompletedTask;

    static int _prepared;

    /// <summary>Compiling the last start's list, for tests: done when every method has been tried.</summary>
    public static Task Preparing => _preparing;

    /// <summary>How many of the list's methods were compiled ahead.</summary>
    public static int Prepared => _prepared;

    /// <summary>Whether this start records a list (it found none of this build's).</summary>
    internal static bool Recording => _recorder is not null;

    /// <summary>Whether this start's recording has seen a method of this name compiled on the main thread.</summary>
    internal static bool Recorded(string name) => _recorder?.Saw(name) == true;

    /// <summary>
    /// Compiles the list in <paramref name="dataFolder"/> on the pool if it is this build's, or else records this
    /// start's list, written when <see cref="Started"/> is called (or after <see cref="RecordAtMost"/>). Call first
    /// thing on the main thread.
    /// </summary>
    public static void Begin(string dataFolder)
    {
        try
        {
            _file = Path.Combine(dataFolder, FileName);
            var list = Read(_file);
            if (list is not null)
            {
                _preparing = Prepare(list);
                return;
            }
            _recorder = new Recorder(MainThreadId());
            _stop = new Timer(_ => Started(), null, RecordAtMost, Timeout.InfiniteTimeSpan);
        }
        catch (Exception)
        {
            // Only the speed-up is lost.
            _recorder?.Dispose();
            _recorder = null;
        }
    }

    /// <summary>
    /// The start is over (the first scene after the splash is drawn): a recording ends and is written on the pool
    /// (the returned task, done when it is).
    /// </summary>
    public static Task Started()
    {
        var recorder = Interlocked.Exchange(ref _recorder, null);
        _stop?.Dispose();
        if (recorder is null || _file is not { } file) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try { recorder.Write(file); }
            catch (Exception) { /* no list this time */ }
            finally { recorder.Dispose(); }
        });
    }

    /// <summary>
    /// A method of the list: its assembly, metadata token, and for code shared by reference types its type's and its own
    /// numbers of type arguments (compiled for object).
    /// </summary>
    internal readonly record struct Entry(int Assembly, int Token, int TypeArguments = 0, int MethodArguments = 0);

    internal sealed record List(string[] Names, Guid[] Versions, Entry[] Methods);

    // Null for a missing, torn, foreign or stale list: the caller records a new one.
    internal static List? Read(string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception) { return null; }
        if (lines.Length < 2 || lines[0] != Header + " " + BuildStamp() || lines[^1] != "end " + Checksum(lines.AsSpan(0, lines.Length - 1)))
            return null;
        var names = new List<string>();
        var versions = new List<Guid>();
        var methods = new List<Entry>();
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts is ["a", var name, var version] && Guid.TryParse(version, out var mvid))
            {
                names.Add(name);
                versions.Add(mvid);
            }
            else if (parts.Length is 2 or 4
                     && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int assembly) && assembly < names.Count
                     && int.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int token))
            {
                int typeArguments = 0, methodArguments = 0;
                if (parts.Length == 4
                    && !(int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out typeArguments)
                         && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out methodArguments)
                         && typeArguments + methodArguments is > 0 and < 16))
                    return null;
                methods.Add(new Entry(assembly, token, typeArguments, methodArguments));
            }
            else return null;
        }
        return new List([.. names], [.. versions], [.. methods]);
    }

    // FNV-1a over the lines: a list changed on disk is not played (a changed token could name any method).
    internal static string Checksum(ReadOnlySpan<string> lines)
    {
        ulong hash = 14695981039346656037;
        foreach (var line in lines)
        {
            foreach (char c in line) hash = (hash ^ c) * 1099511628211;
            hash = (hash ^ '\n') * 1099511628211;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    // A list another build wrote is recorded anew (each assembly's own version is checked as well, as it is loaded).
    static string BuildStamp() => typeof(StartupMethods).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    static Task Prepare(List list)
    {
        var modules = new Module?[list.Names.Length];
        var resolved = new bool[list.Names.Length];
        bool stale = false;
        int next = -1;
        var workers = new Task[Threads];
        for (int t = 0; t < workers.Length; t++)
            workers[t] = Task.Run(() =>
            {
                // In the order the main thread met them, each thread taking the next.
                for (int i; (i = Interlocked.Increment(ref next)) < list.Methods.Length;)
                {
                    var entry = list.Methods[i];
                    Module? module;
                    lock (modules)
                    {
                        if (!resolved[entry.Assembly])
                        {
                            modules[entry.Assembly] = Load(list.Names[entry.Assembly], list.Versions[entry.Assembly]);
                            resolved[entry.Assembly] = true;
                            stale |= modules[entry.Assembly] is null;
                        }
                        module = modules[entry.Assembly];
                    }
                    if (module is not null && TryPrepare(module, entry)) Interlocked.Increment(ref _prepared);
                }
            });
        return Task.WhenAll(workers).ContinueWith(_ =>
        {
            // An assembly that is gone or rebuilt: the next start records a list of its own.
            if (!stale || _file is not { } file) return;
            try { File.Delete(file); }
            catch (Exception) { /* tried again next start */ }
        }, TaskScheduler.Default);
    }

    static Module? Load(string name, Guid version)
    {
        try
        {
            var module = Assembly.Load(new AssemblyName(name)).ManifestModule;
            return module.ModuleVersionId == version ? module : null;
        }
        catch (Exception) { return null; }
    }

    // By handle, without the reflection objects (and the caches they fill) of a method's description; what can be
    // compiled ahead was settled when the list was recorded.
    internal static bool TryPrepare(Module module, Entry entry)
    {
        try
        {
            var method = module.ModuleHandle.ResolveMethodHandle(entry.Token);
            int arguments = entry.TypeArguments + entry.MethodArguments;
            if (arguments == 0)
            {
                RuntimeHelpers.PrepareMethod(method);
                return true;
            }
            var instantiation = new RuntimeTypeHandle[arguments];
            Array.Fill(instantiation, typeof(object).TypeHandle);
            RuntimeHelpers.PrepareMethod(method, instantiation);
            return true;
        }
        catch (Exception)
        {
            // Gone, changed, or not compilable ahead (object does not meet a constraint): compiled when called.
            return false;
        }
    }

    /// <summary>
    /// The list's entry for a method the main thread compiled (<paramref name="shared"/>: as code shared by reference
    /// types), or null when it is not to be compiled ahead.
    /// </summary>
    internal static Entry? EntryFor(int assembly, MethodBase method, bool shared)
    {
        if (!CanPrepare(method)) return null;
        var type = method.DeclaringType;
        int typeArguments = type is { IsGenericTypeDefinition: true } ? type.GetGenericArguments().Length : 0;
        int methodArguments = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
        // Code for one value type's instantiation cannot be named here.
        if ((typeArguments + methodArguments > 0) != shared) return null;
        return new Entry(assembly, method.MetadataToken, typeArguments, methodArguments);
    }

    // Compiling a static method or constructor of a type with a precise static constructor would run that constructor
    // here, on a pool thread and early; those are left to their first call, as are methods with no code of their own.
    static bool CanPrepare(MethodBase method)
    {
        if (method.IsAbstract || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
            return false;
        if (method.DeclaringType is not { } type) return true;
        if (method.IsConstructor && method.IsStatic) return false;
        bool precise = type.TypeInitializer is not null && (type.Attributes & TypeAttributes.BeforeFieldInit) == 0;
        return !(precise && (method.IsStatic || method.IsConstructor));
    }

    static int MainThreadId()
    {
        // On Linux the main thread's id is the process's.
        if (OperatingSystem.IsLinux()) return Environment.ProcessId;
        if (OperatingSystem.IsWindows()) return (int)GetCurrentThreadId();
        throw new PlatformNotSupportedException();
    }

    [System.Runtime.InteropServices.DllImport("kernel32")]
    static extern uint GetCurrentThreadId();

    /// <summary>The runtime's method-compiled events on the main thread, from its start to <see cref="Started"/>.</summary>
    sealed class Recorder : EventListener
    {
        const string Runtime = "Microsoft-Windows-DotNETRuntime";
        const long JitKeyword = 0x10;
        const int Dynamic = 0x1, Generic = 0x2, SharedGeneric = 0x4;

        // Events may come before the constructor's body has run: they are then not the main thread's.
        readonly int _mainThread;
        readonly List<(long Module, string Type, string Name, int Token, bool Shared)> _methods = [];
        bool _done;

        public Recorder(int mainThread) : base()
        {
            _mainThread = mainThread;
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == Runtime) EnableEvents(source, EventLevel.Verbose, (EventKeywords)JitKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.OSThreadId != _mainThread || e.Payload is not { } payload
                || e.PayloadNames is not { } names)
                return;
            int flags = Convert.ToInt32(payload[names.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
            if ((flags & Dynamic) != 0) return;
            var type = (string)payload[names.IndexOf("MethodNamespace")]!;
            var name = (string)payload[names.IndexOf("MethodName")]!;
            bool shared = (flags & SharedGeneric) != 0;
            // Code for one value type's instantiation cannot be named here; shared code is, when shared over reference types only.
            if ((flags & Generic) != 0 && !(shared && OverReferenceTypesOnly(type) && OverReferenceTypesOnly(name))) return;
            int token = Convert.ToInt32(payload[names.IndexOf("MethodToken")], CultureInfo.InvariantCulture);
            long module = Convert.ToInt64(payload[names.IndexOf("ModuleID")], CultureInfo.InvariantCulture);
            lock (_methods)
                if (!_done) _methods.Add((module, type, name, token, shared));
        }

        // "List`1[System.__Canon]": every argument in the brackets is the shared stand-in for reference types.
        internal static bool OverReferenceTypesOnly(string name)
        {
            int open = name.IndexOf('[', StringComparison.Ordinal);
            if (open < 0) return true;
            if (!name.EndsWith(']')) return false;
            foreach (var argument in name[(open + 1)..^1].Split(','))
                if (argument.Trim() != "System.__Canon") return false;
            return true;
        }

        /// <summary>Whether a method of this name was recorded (for tests: the runtime's events come a little late).</summary>
        public bool Saw(string name)
        {
            lock (_methods) return _methods.Exists(m => m.Name == name);
        }

        public void Write(string file)
        {
            (long Module, string Type, string Name, int Token, bool Shared)[] methods;
            lock (_methods)
            {
                _done = true;
                methods = [.. _methods];
            }
            var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
            // The events name a module by the runtime's own handle: the first of its types found by name tells which it is.
            var modules = new Dictionary<long, Module>();
            var indices = new Dictionary<Module, int>();
            var seen = new HashSet<(Module, int)>();
            var lines = new List<string> { Header + " " + BuildStamp() };
            foreach (var (handle, type, name, token, shared) in methods)
            {
                if (!modules.TryGetValue(handle, out var module))
                {
                    var typeName = Bare(type);
                    module = assemblies.Select(a => a.GetType(typeName, throwOnError: false)?.Module).FirstOrDefault(m => m is not null);
                    if (module is null) continue;
                    modules[handle] = module;
                }
                if (!seen.Add((module, token))) continue;
                Entry entry;
                try
                {
                    if (module.ResolveMethod(token) is not { } method || method.Name != Bare(name)
                        || EntryFor(0, method, shared) is not { } found)
                        continue;
                    entry = found;
                }
                catch (Exception) { continue; }
                if (!indices.TryGetValue(module, out int index))
                {
                    indices[module] = index = indices.Count;
                    lines.Add("a " + module.Assembly.GetName().Name + " " + module.ModuleVersionId.ToString("N"));
                }
                var line = index.ToString(CultureInfo.InvariantCulture) + " " + token.ToString("x8", CultureInfo.InvariantCulture);
                if (entry.TypeArguments + entry.MethodArguments > 0)
                    line += string.Create(CultureInfo.InvariantCulture, $" {entry.TypeArguments} {entry.MethodArguments}");
                lines.Add(line);
            }
            lines.Add("end " + Checksum(CollectionsMarshal.AsSpan(lines)));
            // Written whole under another name first, so a start never reads half a list.
            var temporary = file + ".new";
            File.WriteAllText(temporary, string.Join('\n', lines) + "\n");
            File.Move(temporary, file, overwrite: true);
        }

        static string Bare(string name)
        {
            int open = name.IndexOf('[', StringComparison.Ordinal);
            return open < 0 ? name : name[..open];
        }
    }
}
