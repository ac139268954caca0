namespace Loopdrive.Tests;

/// <summary>A test that runs for long (many whole races): skipped unless LOOPDRIVE_LONG=1.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LOOPDRIVE_LONG") != "1") Skip = "long run: set LOOPDRIVE_LONG=1";
    }
}
