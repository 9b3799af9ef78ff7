using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DescriptorTableTests
{
    [Fact]
    public void Reserving_grows_the_table_of_this_process_and_leaves_no_descriptor_open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(DescriptorTable.Reserve(2048));

        Assert.True(TableSize() >= 2048, $"the table holds {TableSize()} descriptors");
        // The copy that grew the table took its last slot, and is closed again.
        Assert.False(Path.Exists("/proc/self/fd/2047"));
    }

    [Fact]
    public void A_size_beyond_the_limit_on_descriptors_is_refused_without_an_error()
    {
        Assert.False(DescriptorTable.Reserve(int.MaxValue));
    }

    // The kernel reports the table's size as "FDSize:" in the process's status.
    private static int TableSize() =>
        int.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("FDSize:", StringComparison.Ordinal))[7..].Trim(), CultureInfo.InvariantCulture);
}
