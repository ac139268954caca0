namespace Loopdrive.Game;

/// <summary>Counters of score and coins stop at the integer limits instead of wrapping round to negative.</summary>
public static class Counter
{
    public static int Add(int value, int amount)
    {
        long sum = (long)value + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
