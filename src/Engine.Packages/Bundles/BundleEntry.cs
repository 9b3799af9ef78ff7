namespace Engine.Packages.Bundles;

/// <summary>One asset of a bundle: where its chunks start, its length and CRC-32 once unpacked, and each chunk's word.</summary>
/// <param name="Path">The asset's package path.</param>
/// <param name="Offset">The position of its first chunk from the start of the bundle.</param>
/// <param name="Length">Its length once unpacked, in bytes.</param>
/// <param name="Crc">The CRC-32 of its unpacked bytes.</param>
/// <param name="Chunks">Per chunk, the stored length, with <see cref="BundleFormat.CompressedFlag"/> when it is compressed.</param>
internal sealed record BundleEntry(string Path, long Offset, int Length, uint Crc, uint[] Chunks)
{
    /// <summary>The number of bytes the chunks take in the bundle.</summary>
    public long StoredLength
    {
        get
        {
            long total = 0;
            foreach (var word in Chunks)
            {
                total += BundleFormat.StoredLengthOf(word);
            }

            return total;
        }
    }
}
