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
/// <remarks>Class constructors are compiled, not run: they still run when the game first needs
/// them, on its own thread. Generic code is compiled in its form shared by every reference type
/// (the instantiation over <see cref="object"/>, or over the class a type parameter is bound to),
/// and in each instantiation over value types that the code names; an instantiation made only
/// inside another generic method, or inside the framework, is left to the game. Compiling changes
/// no result, only when the cost is paid.</remarks>
internal static class JitWarmup
{
    // The warm-up shares the machine with the game's own thread and the software rasteriser's.
    private const int MaxThreads = 3;

    /// <summary>Starts the warm-up and returns at once: the methods are collected and compiled on
    /// background threads, which end by themselves.</summary>
    /// <param name="roots">Assemblies whose methods are compiled, with every non-framework
    /// assembly they reference, directly or not.</param>
    /// <returns>Completes when every method has been compiled, with the number of methods that
    /// could not be compiled ahead (left to the game to compile, or fail, when it calls them).</returns>
    /// <remarks>Collecting reads every type of every assembly by reflection, a tenth of a second:
    /// on the starting thread it delayed the window by as much.</remarks>
    public static Task<int> Start(params Assembly[] roots) =>
        Task.Factory.StartNew(() => Compile(CollectMethods(roots)), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();

    private static Task<int> Compile(List<MethodBase> methods)
    {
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
    internal static List<MethodBase> CollectMethods(Assembly[] roots)
    {
        var methods = new List<MethodBase>();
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

    private static void AddMethods(Assembly assembly, List<MethodBase> methods)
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
        foreach (var definition in types)
        {
            if (definition.IsInterface || SharedForm(definition) is not Type type)
                continue;
            foreach (var m in type.GetMethods(Declared))
            {
                if (m.IsAbstract || !HasBody(m))
                    continue;
                if (!m.IsGenericMethodDefinition)
                    methods.Add(m);
                else if (SharedForm(m) is MethodInfo shared)
                    methods.Add(shared);
            }
            foreach (var c in type.GetConstructors(Declared))
            {
                if (!c.IsStatic && HasBody(c))
                    methods.Add(c);
            }
            if (type.TypeInitializer is ConstructorInfo initializer && HasBody(initializer))
                methods.Add(initializer);
        }
        AddInstantiations(assembly, methods);
    }

    /// <summary>
    /// The generic instantiations the assembly's code names (a list of some struct, a sort with a
    /// struct comparer): every method of each instantiated type of ours, and each method of the
    /// framework's generic types that the code calls, read from the assembly's tables of type,
    /// method and member references.
    /// </summary>
    private static void AddInstantiations(Assembly assembly, List<MethodBase> methods)
    {
        foreach (var module in assembly.GetModules())
        {
            for (int row = 1; ; row++)
            {
                if (!TryResolve(() => module.ResolveType(TypeSpecTable | row), out var type))
                    break;
                // With the generic classes of ours it derives from: their code runs in its instances too.
                for (var t = type; t is { IsGenericType: true, ContainsGenericParameters: false, IsInterface: false }
                     && !IsFramework(t.GetGenericTypeDefinition().Assembly.GetName()); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(Declared))
                    {
                        if (!m.IsAbstract && !m.IsGenericMethodDefinition && HasBody(m))
                            methods.Add(m);
                    }
                    foreach (var c in t.GetConstructors(Declared))
                    {
                        if (HasBody(c))
                            methods.Add(c);
                    }
                }
            }
            for (int row = 1; ; row++)
            {
                if (!TryResolve(() => module.ResolveMethod(MethodSpecTable | row), out var method))
                    break;
                if (method is { ContainsGenericParameters: false, IsAbstract: false } && HasBody(method))
                    methods.Add(method);
            }
            for (int row = 1; ; row++)
            {
                if (!TryResolve(() => module.ResolveMember(MemberRefTable | row), out var member))
                    break;
                if (member is MethodBase { ContainsGenericParameters: false, IsAbstract: false, DeclaringType: { IsGenericType: true } } called
                    && HasBody(called))
                    methods.Add(called);
            }
        }
    }

    private const int TypeSpecTable = 0x1B000000;
    private const int MethodSpecTable = 0x2B000000;
    private const int MemberRefTable = 0x0A000000;

    /// <summary>Resolves one row of a table; false past its last row. A row that does not resolve
    /// here (it needs the generic context of its method, its assembly is missing) gives null.</summary>
    private static bool TryResolve<T>(Func<T?> resolve, out T? resolved) where T : class
    {
        try
        {
            resolved = resolve();
        }
        catch (ArgumentOutOfRangeException)
        {
            resolved = null;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or MissingMemberException or NotSupportedException)
        {
            resolved = null;
        }
        return true;
    }

    /// <summary>The type itself, or a generic type closed over the arguments that give the code every
    /// reference type shares; null where a parameter needs a value type or an interface.</summary>
    private static Type? SharedForm(Type type)
    {
        if (!type.ContainsGenericParameters)
            return type;
        if (!type.IsGenericTypeDefinition || SharedArguments(type.GetGenericArguments()) is not Type[] arguments)
            return null;
        try
        {
            return type.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static MethodInfo? SharedForm(MethodInfo method)
    {
        if (SharedArguments(method.GetGenericArguments()) is not Type[] arguments)
            return null;
        try
        {
            return method.MakeGenericMethod(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type[]? SharedArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            if (SharedArgument(parameters[i]) is not Type argument)
                return null;
            arguments[i] = argument;
        }
        return arguments;
    }

    /// <summary><see cref="object"/>, or the class the parameter is bound to; null for a parameter
    /// bound to be a value type, to an interface or to another parameter.</summary>
    private static Type? SharedArgument(Type parameter)
    {
        var attributes = parameter.GenericParameterAttributes;
        if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
            return null;
        var argument = typeof(object);
        foreach (var constraint in parameter.GetGenericParameterConstraints())
        {
            if (constraint.IsInterface || constraint.ContainsGenericParameters || constraint.IsValueType || constraint == typeof(ValueType))
                return null;
            argument = constraint;
        }
        if ((attributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0
            && (argument.IsAbstract || argument.GetConstructor(Type.EmptyTypes) is null))
            return null;
        return argument;
    }

    private static bool HasBody(MethodBase m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static bool Prepare(MethodBase method)
    {
        try
        {
            var handle = method.MethodHandle;
            // A method that nothing has asked for an entry point yet (an interface method's
            // implementation, most often) is passed over by PrepareMethod without a word; asking
            // for its entry point first makes it compile like any other.
            handle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(handle);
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
