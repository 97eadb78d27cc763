/*
 * Runs Resources.ReadContentFile against real file system objects in a temporary folder that each
 * test instance creates and deletes. A pipe or a device gives empty text, while a folder, a
 * missing file or an oversized file gives null and a fault that names the reason. The special
 * files need Linux, so those tests return early on other systems.
 */
using System.Runtime.InteropServices;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

/// <summary>Reading content never hangs on a pipe or a device and never swallows a huge file.</summary>
public sealed partial class ContentFileReadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-read-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The C library call that creates a named pipe in the file system; it returns 0 on success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [Fact]
    public void A_pipe_reads_as_empty_without_waiting_for_a_writer()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "Pipe.json");
        // 0x1A4 is octal 644, written in hex because C# has no octal literals: the owner may read
        // and write, others may read.
        Assert.Equal(0, MakeFifo(fifo, 0x1A4));

        Assert.Equal("", Resources.ReadContentFile(fifo, out var fault));
        Assert.Null(fault);
    }

    [Fact]
    public void A_link_to_dev_zero_reads_as_empty()
    {
        if (!OperatingSystem.IsLinux()) return;
        var link = Path.Combine(_dir, "Zero.json");
        File.CreateSymbolicLink(link, "/dev/zero");

        Assert.Equal("", Resources.ReadContentFile(link, out _));
    }

    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("missing", "the file is missing")]
    [InlineData("huge", "more than the 8388608")]
    public void Faults_are_named(string kind, string fault)
    {
        var path = Path.Combine(_dir, kind);
        if (kind == "folder") Directory.CreateDirectory(path);
        // SetLength makes the file one byte longer than the limit of 8388608 without writing that
        // much data.
        if (kind == "huge")
            using (var f = File.Create(path)) f.SetLength(Resources.MaxContentFileBytes + 1);

        Assert.Null(Resources.ReadContentFile(path, out var why));
        Assert.Contains(fault, why);
    }
}
