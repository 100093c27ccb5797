/*
 * Checks that AtomicFile replaces a target by way of a temporary file that is written, flushed to
 * disk and closed before the rename, and that parallel writers leave one whole content. The first
 * test swaps the static AtomicFile.OpenTemp for a stream that logs these steps. That hook is
 * shared state, so Dispose restores the default after each test and the class belongs to the
 * global state collection.
 */
using System.Text;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Storage;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp;
        _folder.Dispose();
    }

    [Fact]
    public void The_temporary_file_reaches_the_disk_before_it_is_renamed_over_the_target()
    {
        var target = _folder.Write("state.json", "old");
        var events = new List<string>();
        AtomicFile.OpenTemp = path => new RecordingFileStream(path, target, events);

        AtomicFile.WriteAllBytes(target, Encoding.UTF8.GetBytes("new"));
        events.Add("after: target " + File.ReadAllText(target));

        // Every step up to the close sees the old target: the rename comes after the flush to disk.
        Assert.Equal(["write (target old)", "flush to disk (target old)", "close (target old)", "after: target new"], events);
        Assert.False(File.Exists(target + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Writers_sharing_one_target_never_fail_and_leave_one_whole_content()
    {
        var target = _folder.Write("settings.json", "start");
        // Each writer has 4096 copies of its own letter, so a mixed or shortened file matches none
        // of the four contents.
        var contents = Enumerable.Range(0, 4).Select(w => new string((char)('a' + w), 4096)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();

        Parallel.For(0, contents.Length, new ParallelOptions { MaxDegreeOfParallelism = contents.Length }, w =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Exceptions are collected instead of ending the loop, so all 800 writes are
                // attempted.
                try { AtomicFile.WriteAllText(target, contents[w], Encoding.UTF8); }
                catch (Exception e) { failures.Enqueue(e); }
            }
        });

        Assert.Empty(failures);
        Assert.Contains(File.ReadAllText(target), contents);
        // The target must be the only file left in the folder, which rules out a forgotten
        // temporary file.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>A real temporary file that records each write, flush and close with what the target holds at that moment.</summary>
    private sealed class RecordingFileStream(string path, string target, List<string> events)
        : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None)
    {
        /// <summary>
        /// Disposing can happen more than once, and only the first time is recorded as a close.
        /// </summary>
        private bool _closed;

        // The span write reaches the array write through the base class; one write is one event.
        private void Record(string what)
        {
            // Reading the target works while this stream is open, because the exclusive lock is on
            // the temporary file.
            var entry = $"{what} (target {File.ReadAllText(target)})";
            if (events.Count == 0 || events[^1] != entry) events.Add(entry);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Record("write");
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Record("write");
            base.Write(buffer, offset, count);
        }

        public override void Flush(bool flushToDisk)
        {
            // A plain flush only hands the data to the operating system, so it is not logged as
            // reaching the disk.
            if (flushToDisk) Record("flush to disk");
            base.Flush(flushToDisk);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !_closed)
            {
                _closed = true;
                // Logged before the base class closes the handle, so the entry shows the target as
                // it was just before the close.
                Record("close");
            }
            base.Dispose(disposing);
        }
    }
}
