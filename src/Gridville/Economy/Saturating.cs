namespace Gridville.Economy;

/// <summary>Money arithmetic that stops at the ends of the 64-bit range instead of wrapping.</summary>
public static class Saturating
{
    public static long Add(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow only when both have the same sign and the sum has the other.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public static long Multiply(long a, long b)
    {
        Int128 product = (Int128)a * b;
        if (product > long.MaxValue) return long.MaxValue;
        if (product < long.MinValue) return long.MinValue;
        return (long)product;
    }
}
