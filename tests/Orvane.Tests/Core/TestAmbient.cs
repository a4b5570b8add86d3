namespace Orvane.Tests.Core;

using Orvane.Core;

/// <summary>The ambient context of one test, so that tests run side by side without sharing the SDK's façades.</summary>
internal static class TestAmbient
{
    /// <summary>
    /// The test's own context: the one its flow uses, or a new one it uses from now on. Made from a
    /// constructor (a field's initialiser) or another synchronous step, it reaches the test method and
    /// everything the test starts; rigs built later, in async steps, set it up further.
    /// </summary>
    public static OrvaneContext Own()
    {
        var current = OrvaneContext.Current;
        if (!current.IsFrozen)
            return current;
        var own = new OrvaneContext();
        // left open: the context lasts as long as the test's flow
        _ = OrvaneContext.Use(own);
        return own;
    }

    /// <summary>
    /// The test's own context, for rigs built in async steps (where a new one would not reach the
    /// test): the test made it from its constructor, else this fails and says so.
    /// </summary>
    public static OrvaneContext Made()
    {
        var current = OrvaneContext.Current;
        return current.IsFrozen
            ? throw new InvalidOperationException("The test has no context of its own: make one from its constructor (TestAmbient.Own, CapturedSinks)")
            : current;
    }
}
