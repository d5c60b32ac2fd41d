namespace Corvel;

/// <summary>
/// The three 32-bit hashes of one resource path (hash types 0, 1 and 2). The triple is the key of a
/// file's row in a pack database; two infos are equal when all three fields are equal.
/// </summary>
public sealed class PathHashInfo : IEquatable<PathHashInfo>
{
    public int hash0;
    public int hash1;
    public int hash2;

    public PathHashInfo() { }

    public PathHashInfo(int hash0, int hash1, int hash2)
    {
        this.hash0 = hash0;
        this.hash1 = hash1;
        this.hash2 = hash2;
    }

    public bool Equals(PathHashInfo? other) =>
        other is not null && other.hash0 == hash0 && other.hash1 == hash1 && other.hash2 == hash2;

    public override bool Equals(object? obj) => Equals(obj as PathHashInfo);

    public override int GetHashCode() => HashCode.Combine(hash0, hash1, hash2);

    public override string ToString() => $"({hash0}, {hash1}, {hash2})";
}
