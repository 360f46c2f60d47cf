using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tally;

/// <summary>
/// Compiles the code of a freshly built scene on the build thread: every method of the assemblies
/// its components come from (and of the backend and the physics library), once per assembly, and
/// the generic code over value types that their fields, signatures and calls reach (a
/// <c>List&lt;SomeStruct&gt;</c>, an <c>Array.Sort&lt;SomeStruct&gt;</c>), whose code is made per type. Waking a scene
/// calls hundreds of methods for the first time, and compiling them then is what made the frame
/// that switches a scene in stall. Only compiles: it runs nothing, so it touches no game state and
/// is safe off the main thread. Reached only behind <see cref="JustInTime.compiles"/>.
/// </summary>
[RequiresUnreferencedCode("Reads whole assemblies and method bodies by reflection.")]
[RequiresDynamicCode("Compiles methods at run time.")]
internal sealed class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>How deep the calls of generic code over value types are followed (its own calls, theirs).</summary>
    private const int CallDepth = 3;

    private readonly Dictionary<Assembly, Task> _warmed = new();
    private readonly HashSet<Type> _closed = new();
    private readonly HashSet<MethodBase> _instantiated = new();
    private readonly object _gate = new();
    private OpCode[]? _oneByte, _twoByte;

    /// <summary>Compiles the assemblies of <paramref name="types"/>: a window's start does this before any scene is up.</summary>
    public void Warm(params Type[] types)
    {
        var assemblies = new HashSet<Assembly>();
        foreach (var t in types)
            assemblies.Add(t.Assembly);
        Warm(assemblies);
    }

    /// <summary>Also compiles the assemblies of <paramref name="also"/>: the backend that draws the scene, the physics library.</summary>
    public void Warm(Scene scene, params Type[] also)
    {
        var assemblies = new HashSet<Assembly>();
        foreach (var t in also)
            assemblies.Add(t.Assembly);
        var pending = new Stack<Node>(scene.roots);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            foreach (var c in n.components)
                for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                    assemblies.Add(t.Assembly);
            foreach (var child in n.transform.children)
                pending.Push(child.node);
        }
        Warm(assemblies);
    }

    /// <summary>
    /// Compiles <paramref name="types"/> (components about to start) with their nested types, the
    /// lambdas and async steps of their methods, ahead of the whole assemblies they come from.
    /// </summary>
    public void WarmFirst(IEnumerable<Type> types)
    {
        var pending = new Stack<Type>(types);
        while (pending.Count > 0)
        {
            var type = pending.Pop();
            try
            {
                CompileType(type);
                foreach (var nested in type.GetNestedTypes(Declared))
                    pending.Push(nested);
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException)
            {
                // Compiles on first call instead.
            }
        }
    }

    /// <summary>Test seam: the compiling of <paramref name="assembly"/>, once some warm-up has taken it on; null before.</summary>
    internal Task? Progress(Assembly assembly)
    {
        lock (_gate)
            return _warmed.GetValueOrDefault(assembly);
    }

    private void Warm(HashSet<Assembly> assemblies)
    {
        // Each assembly compiles on a thread of its own, so the code the first frames need is
        // ready sooner. Two warm-ups may overlap (the window's start and a scene build): each
        // assembly is compiled by one of them, and the other waits for it, so a build is never
        // done before its code is.
        var compiling = new List<Task>();
        lock (_gate)
        {
            foreach (var a in assemblies)
            {
                if (!_warmed.TryGetValue(a, out var task))
                    _warmed.Add(a, task = Task.Run(() => Compile(a)));
                compiling.Add(task);
            }
        }
        Task.WaitAll(compiling);
    }

    private void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        // The types of one assembly compile on two threads too: a window's first frames came before
        // one thread got through the game's code. More threads took the cores the first frame needs.
        Parallel.ForEach(types, Spread, type =>
        {
            try
            {
                CompileType(type);
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException)
            {
                // A type whose members cannot be read (a missing optional dependency): its code compiles on first call.
            }
        });
    }

    private static readonly ParallelOptions Spread = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 2) };

    private void CompileType(Type type)
    {
        // An open generic has no code until it is given arguments; over classes, one shared copy
        // serves them all, so a stand-in that meets its constraints compiles it.
        RuntimeTypeHandle[]? shared = null;
        if (type.ContainsGenericParameters && (shared = SharedArguments(type.GetGenericArguments())) is null)
            return;
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.IsGenericMethodDefinition)
            {
                // GetComponent<T>() and the like: the type's stand-ins, then the method's.
                if (SharedArguments(m.GetGenericArguments()) is { } own)
                    Prepare(m, shared is null ? own : [.. shared, .. own]);
            }
            else
                Prepare(m, shared);
            if (shared is null && !m.IsGenericMethodDefinition)
            {
                PrepareClosed(m.ReturnType, depth: 0);
                foreach (var p in m.GetParameters())
                    PrepareClosed(p.ParameterType, depth: 0);
                PrepareCalls(m, depth: 0);
            }
        }
        foreach (var ctor in type.GetConstructors(Declared))
        {
            Prepare(ctor, shared);
            if (shared is null)
                PrepareCalls(ctor, depth: 0);
        }
        if (shared is null)
            foreach (var f in type.GetFields(Declared))
                PrepareClosed(f.FieldType, depth: 0);
    }

    /// <summary>A class for each parameter that its constraints allow (object, or the base class it names); null if one must be a struct or an interface.</summary>
    private static RuntimeTypeHandle[]? SharedArguments(Type[] parameters)
    {
        var args = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (!p.IsGenericParameter || (p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
                return null;
            Type arg = typeof(object);
            foreach (var c in p.GetGenericParameterConstraints())
            {
                if (c.IsInterface || c.ContainsGenericParameters || c.IsValueType)
                    return null;
                arg = c;
            }
            if ((p.GenericParameterAttributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0
                && (arg.IsAbstract || arg.GetConstructor(Type.EmptyTypes) is null))
                return null;
            args[i] = arg.TypeHandle;
        }
        return args;
    }

    // List<SomeStruct> and the like: shared code covers reference types only, so each of these is
    // compiled on its first call. Their enumerators come along.
    private void PrepareClosed(Type type, int depth)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !type.GetGenericArguments().Any(a => a.IsValueType))
            return;
        lock (_gate)
            if (!_closed.Add(type))
                return;
        RuntimeTypeHandle[] args;
        MethodInfo[] methods;
        try
        {
            args = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            methods = type.GetMethods(Declared);
        }
        catch (Exception e) when (e is NotSupportedException or TypeLoadException)
        {
            return;
        }
        foreach (var m in methods)
        {
            Prepare(m, args);
            if (depth == 0 && m.ReturnType.IsValueType)
                PrepareClosed(m.ReturnType, depth + 1);
        }
        foreach (var ctor in type.GetConstructors(Declared))
            Prepare(ctor, args);
    }

    /// <summary>
    /// Compiles the generic code over value types that <paramref name="m"/> calls (found in its IL):
    /// <c>Array.Sort&lt;SomeStruct&gt;</c> or <c>Enumerable.ToDictionary</c> over pairs compile on their first
    /// call otherwise, which a scene's first frames or a service's first answer met on the main
    /// thread. The calls of the code so compiled are followed a few levels down.
    /// </summary>
    private void PrepareCalls(MethodBase m, int depth)
    {
        byte[]? il;
        Type[]? typeArgs, methodArgs;
        try
        {
            il = m.GetMethodBody()?.GetILAsByteArray();
            typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return;
        }
        if (il is null)
            return;
        var (one, two) = OpCodes();
        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xFE && i + 1 < il.Length ? two[il[++i]] : one[il[i]];
            i++;
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                MethodBase? target = null;
                try
                {
                    target = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or NotSupportedException)
                {
                }
                if (target is not null)
                    PrepareInstantiated(target, depth);
            }
            i += OperandSize(op.OperandType, il, i);
        }
    }

    private void PrepareInstantiated(MethodBase target, int depth)
    {
        if (target.ContainsGenericParameters || target.IsAbstract)
            return;
        var declaring = target.DeclaringType;
        Type[] typeArgs = declaring is { IsConstructedGenericType: true } ? declaring.GetGenericArguments() : [];
        Type[] methodArgs = target.IsGenericMethod ? target.GetGenericArguments() : [];
        // A plain method is compiled with its assembly (ours) or ahead of time (the framework's);
        // generic code is compiled per instantiation over value types, and once for all classes.
        if (typeArgs.Length + methodArgs.Length == 0)
            return;
        lock (_gate)
            if (!_instantiated.Add(target))
                return;
        RuntimeTypeHandle[] handles = [.. typeArgs.Select(t => t.TypeHandle), .. methodArgs.Select(t => t.TypeHandle)];
        Prepare(target, handles);
        if (depth < CallDepth)
            PrepareCalls(target, depth + 1);
    }

    private (OpCode[] one, OpCode[] two) OpCodes()
    {
        lock (_gate)
            return _oneByte is { } one && _twoByte is { } two ? (one, two) : ReadOpCodes();
    }

    private (OpCode[] one, OpCode[] two) ReadOpCodes()
    {
        var one = new OpCode[0x100];
        var two = new OpCode[0x100];
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op)
                continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1)
                one[v] = op;
            else
                two[v & 0xFF] = op;
        }
        (_oneByte, _twoByte) = (one, two);
        return (one, two);
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static void Prepare(MethodBase m, RuntimeTypeHandle[]? typeArguments = null)
    {
        if (m.IsAbstract || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return;
        if (typeArguments is null && (m.IsGenericMethodDefinition || m.ContainsGenericParameters))
            return;
        try
        {
            if (typeArguments is null)
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else
                RuntimeHelpers.PrepareMethod(m.MethodHandle, typeArguments);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
            or MissingMethodException or InvalidOperationException or System.Security.VerificationException)
        {
            // Not compilable ahead (an odd signature): it compiles on first call as before.
        }
    }
}
