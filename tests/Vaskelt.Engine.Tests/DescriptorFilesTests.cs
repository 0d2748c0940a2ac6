/*
 * Checks that DescriptorFiles swaps in new file content whole or not at all: the content goes to a
 * temporary file, which is then renamed over the target. The tests call it through the Replace
 * helper, which passes the same DescriptorStream each time, so they also show that the stream can
 * be used again after a success or a failure. xUnit creates a new instance for each test, so each
 * has its own folder. Where Supported is false the tests return at once.
 */
using System.Text;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Engine.Tests;

public sealed class DescriptorFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vaskelt-descriptor-" + Guid.NewGuid().ToString("N"));
    private readonly DescriptorStream _stream = new();

    public DescriptorFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The temporary file lies in the same folder as the target, because a rename cannot cross from
    /// one file system to another. Paths are handed over in encoded form.
    /// </summary>
    private void Replace(string target, Action<Stream> content, DateTime? time = null) =>
        DescriptorFiles.Replace(DescriptorFiles.Encode(target), _dir, DescriptorFiles.Encode(_dir),
            DescriptorFiles.Encode(In(".target.tmp")), _stream, content, time);

    [Fact]
    public void Replacing_again_and_again_through_one_stream_leaves_each_time_exactly_the_last_content()
    {
        if (!DescriptorFiles.Supported) return;
        var target = In("game.save");
        // A longer old file would show a leftover tail if the new content were written over it in
        // place.
        File.WriteAllText(target, "the old save, longer than the new ones");
        // Several writes per replace, and one large enough to take more than one system write on a pipe-sized buffer.
        var large = new byte[200_000];
        new Random(5).NextBytes(large);
        foreach (var text in new[] { "{\"Money\":\"1\"}", "é ünïcødé ✓", "" })
        {
            // The second write takes three bytes from offset 10, so offset and count have to be
            // respected. With the empty text those three bytes are the whole file.
            Replace(target, s => { s.Write(Encoding.UTF8.GetBytes(text)); s.Write(large, 10, 3); });
            Assert.Equal([.. Encoding.UTF8.GetBytes(text), .. large.AsSpan(10, 3).ToArray()], File.ReadAllBytes(target));
        }
        Replace(target, s => s.Write(large));
        Assert.Equal(large, File.ReadAllBytes(target));
        // Only the target may remain, which shows that the temporary file is gone after each
        // replace.
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_failure_while_writing_or_renaming_keeps_the_old_file_and_removes_the_temporary_one()
    {
        if (!DescriptorFiles.Supported) return;
        var target = In("game.save");
        File.WriteAllText(target, "old");
        // The exception comes after two bytes were written, so a half-filled temporary file exists
        // at that moment. The caller must get this same failure, with its message unchanged.
        var failure = Assert.Throws<IOException>(() => Replace(target, s => { s.Write("ne"u8); throw new IOException("No space left on device."); }));
        Assert.Equal("No space left on device.", failure.Message);
        Assert.Equal("old", File.ReadAllText(target));

        // A folder where the file should go: the rename fails, and says which file it was.
        var folder = In("taken");
        Directory.CreateDirectory(folder);
        var rename = Assert.Throws<IOException>(() => Replace(folder, s => s.Write("new"u8)));
        Assert.Contains(".target.tmp", rename.Message);
        Assert.True(Directory.Exists(folder));

        Assert.Equal([target], Directory.GetFiles(_dir));
        // The stream is let go after each replace, failed or not.
        Assert.False(_stream.CanWrite);
    }

    [Fact]
    public void A_copy_takes_the_source_whole_and_the_time_it_is_given()
    {
        if (!DescriptorFiles.Supported) return;
        var source = In("game.save");
        var bytes = new byte[40_000];
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(source, bytes);
        var target = In("game-20260301-093000-250.save");
        var savedAt = new DateTime(2026, 3, 1, 9, 30, 0, 250, DateTimeKind.Local);
        // 40,000 bytes through a buffer of 4096 take nine full reads and a last one of 3136, so
        // the copy must loop and must not write the stale end of the buffer.
        var buffer = new byte[4096];

        Replace(target, s => DescriptorFiles.CopyInto(DescriptorFiles.Encode(source), s, buffer), savedAt);

        Assert.Equal(bytes, File.ReadAllBytes(target));
        // The 250 milliseconds have to survive, not just the whole seconds. GetLastWriteTime
        // answers in local time, hence the local kind of savedAt.
        Assert.Equal(savedAt, File.GetLastWriteTime(target));
        Assert.True(DescriptorFiles.Exists(DescriptorFiles.Encode(target)));
        DescriptorFiles.Delete(DescriptorFiles.Encode(target));
        Assert.False(File.Exists(target));
        // Deleting what is not there is no failure; opening it is.
        DescriptorFiles.Delete(DescriptorFiles.Encode(target));
        // The missing source is opened only inside the content callback, when the replace is
        // already under way. The error must name that source, and no copy.save may be left behind.
        var missing = Assert.Throws<IOException>(() => Replace(In("copy.save"), s => DescriptorFiles.CopyInto(DescriptorFiles.Encode(target), s, buffer)));
        Assert.Contains("game-20260301-093000-250.save", missing.Message);
        Assert.False(File.Exists(In("copy.save")));
    }
}
