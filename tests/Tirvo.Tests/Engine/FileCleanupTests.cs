/*
 * Checks FileCleanup.TryDelete against real files in a temporary folder: it returns true and the
 * file is gone when there was one, and returns false without throwing for a missing file, a
 * missing folder or a directory.
 */
using Tirvo.Engine.Data;

namespace Tirvo.Tests.Engine;

public sealed class FileCleanupTests
{
    [Fact]
    public void A_present_file_is_deleted_and_reported()
    {
        using var folder = new TempFolder();
        var file = folder.Write("a.tmp", "x");
        Assert.True(FileCleanup.TryDelete(file));
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData("missing.tmp")]
    [InlineData("no-such-folder/missing.tmp")]
    [InlineData("sub")]
    public void What_is_not_a_present_file_is_left_without_an_error(string relative)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("sub"));
        Assert.False(FileCleanup.TryDelete(folder.Combine(relative)));
        // In the sub case this directory is itself the target, so a refused delete must also leave
        // it in place.
        Assert.True(Directory.Exists(folder.Combine("sub")));
    }
}
