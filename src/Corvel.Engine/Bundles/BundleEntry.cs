namespace Corvel.Engine;

/// <summary>One asset record of a bundle: its name, kind and bytes, plus the parsed record of structured kinds.</summary>
public sealed class BundleEntry
{
    public BundleEntry(string name, BundleAssetKind kind, ReadOnlyMemory<byte> data)
    {
        Name = name;
        Kind = kind;
        Data = data;
    }

    public string Name { get; }
    public BundleAssetKind Kind { get; }
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>The record decoded by <see cref="BundleRecords.Decode"/> when the bundle was parsed.</summary>
    public object Definition { get; internal set; } = null!;
}
