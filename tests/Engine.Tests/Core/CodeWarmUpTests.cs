using System.Runtime;
using Engine;

namespace Engine.Tests.Core;

public class CodeWarmUpTests
{
    // written by the static constructor below, read without touching its type
    private static class Probe
    {
        public static int StaticConstructorRuns;
    }

    private static class WithStaticConstructor
    {
        public static readonly int Value = ++Probe.StaticConstructorRuns;

        public static int Twice(int x) => x * Value * 2;
    }

    private sealed class Generic<T>
    {
        public T? Get() => default;
    }

    [Fact]
    public async Task CompilesTheAssemblyWithoutRunningItsCode()
    {
        var compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: false);

        var prepared = await CodeWarmUp.Start(typeof(CodeWarmUpTests).Assembly);

        Assert.True(prepared > 10, prepared + " methods prepared");
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: false) > compiledBefore);
        // compiling is not calling: the static constructor has not run, open generic types were left alone
        Assert.Equal(0, Probe.StaticConstructorRuns);
        Assert.Null(new Generic<string>().Get());
        Assert.Equal(2, WithStaticConstructor.Twice(1));
        Assert.Equal(1, Probe.StaticConstructorRuns);
    }
}
