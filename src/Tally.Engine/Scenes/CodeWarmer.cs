using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tally;

/// <summary>
/// Compiles the code of a freshly built scene on the build thread: every method of the assemblies
/// its components come from (and of the backend and the physics library), once per assembly, and
/// the collections of value types their fields hold, whose code is made per type. Waking a scene
/// calls hundreds of methods for the first time, and compiling them then is what made the frame
/// that switches a scene in stall. Only compiles: it runs nothing, so it touches no game state and
/// is safe off the main thread.
/// </summary>
internal sealed class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly HashSet<Assembly> _warmed = new();
    private readonly HashSet<Type> _closed = new();
    private readonly object _gate = new();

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

    private void Warm(HashSet<Assembly> assemblies)
    {
        // Two builds may overlap; each assembly is compiled by one of them.
        foreach (var a in assemblies)
        {
            lock (_gate)
                if (!_warmed.Add(a))
                    continue;
            Compile(a);
        }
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
        foreach (var type in types)
        {
            // An open generic has no code until it is given arguments; over classes, one shared copy
            // serves them all, so a stand-in that meets its constraints compiles it.
            RuntimeTypeHandle[]? shared = null;
            if (type.ContainsGenericParameters && (shared = SharedArguments(type.GetGenericArguments())) is null)
                continue;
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
            }
            foreach (var ctor in type.GetConstructors(Declared))
                Prepare(ctor, shared);
            if (shared is null)
                foreach (var f in type.GetFields(Declared))
                    PrepareClosed(f.FieldType, depth: 0);
        }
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
        if (type.IsArray)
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
