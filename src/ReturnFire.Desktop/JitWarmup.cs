using System.Reflection;
using System.Runtime.CompilerServices;

namespace ReturnFire.Desktop;

/// <summary>
/// Compiles the game's own methods on background threads while the window starts, so that the
/// first fight, the first win screen and the first blast do not stop a frame to compile code. The
/// program runs without tiered compilation (every method is compiled optimised once), so a method
/// called for the first time in a frame costs that frame its whole compilation; compiled here
/// first, it costs the frame nothing. A method the game reaches before the warm-up does is
/// compiled by the game as before, once: the runtime never compiles a method twice.
/// </summary>
/// <remarks>Methods of generic types and generic methods are left to the game: their
/// instantiations are not known ahead. Compiling changes no result, only when the cost is paid.</remarks>
internal static class JitWarmup
{
    // The warm-up shares the machine with the game's own thread and the software rasteriser's.
    private const int MaxThreads = 3;

    /// <summary>Starts the warm-up threads and returns at once; they end by themselves.</summary>
    /// <param name="roots">Assemblies whose methods are compiled, with every non-framework
    /// assembly they reference, directly or not.</param>
    /// <returns>Completes when every method has been compiled, with the number of methods that
    /// could not be compiled ahead (left to the game to compile, or fail, when it calls them).</returns>
    public static Task<int> Start(params Assembly[] roots)
    {
        var methods = CollectMethods(roots);
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, MaxThreads);
        var done = new Task<int>[threads];
        for (int t = 0; t < threads; t++)
        {
            int first = t;
            var finished = new TaskCompletionSource<int>();
            var thread = new Thread(() =>
            {
                // Every thread takes every n-th method, so each assembly is shared out evenly.
                int failed = 0;
                for (int i = first; i < methods.Count; i += threads)
                {
                    if (!Prepare(methods[i]))
                        failed++;
                }
                finished.SetResult(failed);
            })
            {
                IsBackground = true,
                Name = "jit warm-up " + t,
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
            done[t] = finished.Task;
        }
        return Task.WhenAll(done).ContinueWith(static all => all.Result.Sum(), TaskScheduler.Default);
    }

    /// <summary>The methods with a body of the given assemblies and of the non-framework ones they
    /// reach, in load order.</summary>
    internal static List<RuntimeMethodHandle> CollectMethods(Assembly[] roots)
    {
        var methods = new List<RuntimeMethodHandle>();
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>(roots);
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (!seen.Add(assembly.FullName ?? assembly.GetName().Name ?? ""))
                continue;
            AddMethods(assembly, methods);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (IsFramework(reference) || seen.Contains(reference.FullName))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An assembly that does not load is not one the game runs either.
                }
            }
        }
        return methods;
    }

    private static bool IsFramework(AssemblyName name)
    {
        string n = name.Name ?? "";
        return n is "mscorlib" or "netstandard" || n.StartsWith("System", StringComparison.Ordinal)
            || n.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private static void AddMethods(Assembly assembly, List<RuntimeMethodHandle> methods)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = Array.FindAll(e.Types, static t => t is not null)!;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
                continue;
            foreach (var m in type.GetMethods(Declared))
            {
                if (!m.IsAbstract && !m.ContainsGenericParameters && HasBody(m))
                    methods.Add(m.MethodHandle);
            }
            foreach (var c in type.GetConstructors(Declared))
            {
                if (!c.IsStatic && HasBody(c))
                    methods.Add(c.MethodHandle);
            }
        }
    }

    private static bool HasBody(MethodBase m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static bool Prepare(RuntimeMethodHandle method)
    {
        try
        {
            // A method that nothing has asked for an entry point yet (an interface method's
            // implementation, most often) is passed over by PrepareMethod without a word; asking
            // for its entry point first makes it compile like any other.
            method.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception)
        {
            // A method whose types do not load here is compiled, or fails, when the game calls it,
            // as without the warm-up.
            return false;
        }
    }
}
