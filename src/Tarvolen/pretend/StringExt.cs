namespace Tarvolen;

/// <summary>How a receiver's configured pattern is compared with a sender's id.</summary>
public enum ComparisonType
{
    Match = 0,
    Contain = 1,
    StartsWith = 2,
    EndsWith = 3,
    NotEqual = 4,
}

public static class StringExt
{
    /// <summary>
    /// Compares a sender's value (<paramref name="lhs"/>) with a configured pattern (<paramref name="rhs"/>).
    /// Match and NotEqual ignore letter case; Contain, StartsWith and EndsWith are ordinal and
    /// case-sensitive, and an empty pattern satisfies all three. A missing string counts as empty.
    /// </summary>
    public static bool Matches(this string? lhs, string? rhs, ComparisonType type)
    {
        lhs ??= "";
        rhs ??= "";
        return type switch
        {
            ComparisonType.Match => IsEqual(lhs, rhs),
            ComparisonType.Contain => lhs.Contains(rhs, StringComparison.Ordinal),
            ComparisonType.StartsWith => lhs.StartsWith(rhs, StringComparison.Ordinal),
            ComparisonType.EndsWith => lhs.EndsWith(rhs, StringComparison.Ordinal),
            ComparisonType.NotEqual => !IsEqual(lhs, rhs),
            _ => false,
        };
    }

    /// <summary>Same length and equal ignoring letter case.</summary>
    public static bool IsEqual(this string? lhs, string? rhs)
    {
        lhs ??= "";
        rhs ??= "";
        return lhs.Length == rhs.Length && string.Equals(lhs, rhs, StringComparison.OrdinalIgnoreCase);
    }
}
