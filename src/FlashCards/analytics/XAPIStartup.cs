namespace Norvane.Xapi;

/// <summary>Creates the three analytics components together, in the same frame, so the lost-statement
/// bookkeeping is listening before the store loads its leftovers.</summary>
public static class XAPIStartup
{
    public static void EnsureStarted()
    {
        _ = StatementManager.Instance;
        _ = StatementSender.Instance;
        _ = StatementNorvaneConnection.Instance;
    }
}
