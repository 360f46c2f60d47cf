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
            // Open generics have no code until they are given their arguments.
            if (type.ContainsGenericParameters)
                continue;
            foreach (var m in type.GetMethods(Declared))
                Prepare(m);
            foreach (var ctor in type.GetConstructors(Declared))
                Prepare(ctor);
            foreach (var f in type.GetFields(Declared))
                PrepareClosed(f.FieldType, depth: 0);
        }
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
        if (m.IsAbstract || m.IsGenericMethodDefinition || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return;
        if (typeArguments is null && m.ContainsGenericParameters)
            return;
        try
        {
            if (typeArguments is null)
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else
                RuntimeHelpers.PrepareMethod(m.MethodHandle, typeArguments);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException)
        {
            // Not compilable ahead (an odd signature): it compiles on first call as before.
        }
    }
}
