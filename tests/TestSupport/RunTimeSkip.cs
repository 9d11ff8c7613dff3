using System.Diagnostics.CodeAnalysis;

namespace Blokvane.TestSupport;

/// <summary>
/// Skips that say why. A test skips as it starts, not when it is found, and its reason goes out as a diagnostic
/// message too: plain <c>dotnet test</c> prints those, while a skip's own reason shows only in the detailed log.
/// </summary>
public static class RunTimeSkip
{
    /// <summary>Skips the running test unless <paramref name="ready"/>.</summary>
    public static void Unless([DoesNotReturnIf(false)] bool ready, string why)
    {
        if (ready) return;
        Say(why);
        Assert.Skip(why);
    }

    /// <summary>Skips the running test when <paramref name="cannot"/>.</summary>
    public static void When([DoesNotReturnIf(true)] bool cannot, string why) => Unless(!cannot, why);

    /// <summary>
    /// The test of this attribute skips as it starts when the static bool <paramref name="condition"/> of
    /// <paramref name="owner"/> is false then; the condition reports its skip through <see cref="Check"/>.
    /// </summary>
    public static void SkipAtStartUnless(this FactAttribute test, Type owner, string condition, string why)
    {
        test.Skip = why;
        test.SkipType = owner;
        test.SkipUnless = condition;
    }

    /// <summary>A skip condition the runner reads as the test starts: says why when the test is about to skip.</summary>
    public static bool Check(bool ready, string why)
    {
        if (!ready) Say(why);
        return ready;
    }

    private static void Say(string why) =>
        TestContext.Current.SendDiagnosticMessage("{0} [SKIP] {1}", TestContext.Current.Test?.TestDisplayName ?? "a test", why);
}
