namespace Engine.Packages.Bundles;

/// <summary>One asset of a bundle: where its chunks start, its length once unpacked, and each chunk's word and CRC-32.</summary>
/// <param name="Path">The asset's package path.</param>
/// <param name="Offset">The position of its first chunk from the start of the bundle.</param>
/// <param name="Length">Its length once unpacked, in bytes.</param>
/// <param name="Chunks">Per chunk, the stored length, with <see cref="BundleFormat.CompressedFlag"/> when it is compressed.</param>
/// <param name="ChunkCrcs">Per chunk, the CRC-32 of its unpacked bytes.</param>
internal sealed record BundleEntry(string Path, long Offset, int Length, uint[] Chunks, uint[] ChunkCrcs)
{
    /// <summary>The unpacked length of chunk <paramref name="index"/>.</summary>
    public int PlainLengthOf(int index) => Math.Min(BundleFormat.ChunkSize, Length - (index * BundleFormat.ChunkSize));
}
