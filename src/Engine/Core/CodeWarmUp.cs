using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Compiles the methods of whole assemblies ahead of their first call, on a background thread of low
/// priority, so that the first showing of a screen does not spend its frame in the just-in-time compiler.
/// Only compilation happens there: no method is called and no static constructor is run.</summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling the assemblies' methods, one thread per assembly (the first screens need code of
    /// each, and there are cores to spare at launch); the task ends with the number compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        var parts = new List<Task<int>>();
        foreach (var assembly in assemblies)
        {
            var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() => done.SetResult(Prepare(new[] { assembly })))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "code warm-up",
            };
            thread.Start();
            parts.Add(done.Task);
        }
        return Task.WhenAll(parts).ContinueWith(t => t.Result.Sum(), TaskScheduler.Default);
    }

    /// <summary>Compiles every method with a body of the non-generic types (generic code is compiled per use).</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters || type.IsInterface) continue;
                MethodBase[] methods;
                try
                {
                    methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).ToArray();
                }
                catch (Exception)
                {
                    continue;
                }
                foreach (var method in methods)
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method is ConstructorInfo) continue;
                    if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception)
                    {
                        // a method the runtime cannot compile ahead (a missing reference) is compiled at its first call
                    }
                }
            }
        }
        return count;
    }
}
