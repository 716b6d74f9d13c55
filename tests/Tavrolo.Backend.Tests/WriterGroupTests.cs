using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>The SQLite writer commits queued writes in groups; one write that fails must not take the others with it.</summary>
public sealed class WriterGroupTests
{
    /// <summary>
    /// What becomes of a write: it commits, throws after its insert, or is cancelled by its caller
    /// while the writer is held.
    /// </summary>
    public enum Outcome { Kept, Fails, GivenUp }

    /// <summary>How long a write may take to be answered: a write the writer never answers fails the test.</summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The cases put failures alone, between kept writes, at the start and after a cancelled write;
    /// the last has no failure at all.
    /// </summary>
    public static TheoryData<Outcome[]> Groups => new()
    {
        { [Outcome.Fails] },
        { [Outcome.Kept, Outcome.Fails, Outcome.Kept] },
        { [Outcome.Fails, Outcome.Kept, Outcome.Fails, Outcome.Kept] },
        { [Outcome.Kept, Outcome.GivenUp, Outcome.Fails, Outcome.Kept] },
        { [Outcome.Kept, Outcome.Kept, Outcome.Kept] },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public async Task A_write_that_throws_is_undone_alone_and_the_rest_of_its_group_is_committed(Outcome[] group)
    {
        var folder = TempFolder.Create();
        var file = new SqliteFile(Path.Combine(folder, "group.db"), "test writer");
        var checkedAll = false;
        try
        {
            await Answered(file.WriteAsync((db, tx, ct) => ExecAsync(db, tx, "CREATE TABLE marks (n INTEGER NOT NULL)"), CancellationToken.None), "the table's creation");

            // The writer is held inside one write while the group queues behind it, so the group is committed together.
            using var hold = new ManualResetEventSlim();
            var holding = file.WriteAsync((db, tx, ct) =>
            {
                hold.Wait(Answer);
                return Task.FromResult(0);
            }, CancellationToken.None);
            using var givenUp = new CancellationTokenSource();
            var writes = group.Select((outcome, n) => file.WriteAsync(async (db, tx, ct) =>
            {
                // Each write leaves its mark; a failing one throws after its mark, which must not stay.
                await ExecAsync(db, tx, $"INSERT INTO marks (n) VALUES ({n})");
                if (outcome == Outcome.Fails) throw new InvalidOperationException($"write {n} fails");
                return n;
            }, outcome == Outcome.GivenUp ? givenUp.Token : CancellationToken.None)).ToArray();
            await givenUp.CancelAsync();
            hold.Set();
            await Answered(holding, "the write that held the writer");

            for (var n = 0; n < group.Length; n++)
            {
                switch (group[n])
                {
                    case Outcome.Kept:
                        Assert.Equal(n, await Answered(writes[n], $"write {n}"));
                        break;
                    case Outcome.Fails:
                        Assert.Equal($"write {n} fails", (await Assert.ThrowsAsync<InvalidOperationException>(() => Answered(writes[n], $"write {n}"))).Message);
                        break;
                    case Outcome.GivenUp:
                        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Answered(writes[n], $"write {n}"));
                        break;
                }
            }

            var marks = await Answered(file.WriteAsync(async (db, tx, ct) =>
            {
                await using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT n FROM marks ORDER BY n";
                await using var reader = await cmd.ExecuteReaderAsync(ct);
                var found = new List<int>();
                while (await reader.ReadAsync(ct)) found.Add(reader.GetInt32(0));
                return found;
            }, CancellationToken.None), "the read of the marks");
            Assert.Equal(Enumerable.Range(0, group.Length).Where(n => group[n] == Outcome.Kept), marks);
            checkedAll = true;
        }
        finally
        {
            // Closing waits for the writer to finish its queue: a writer caught in a group it never ends fails the
            // test here instead of holding it (a failure above is the one reported).
            var closing = Task.Run(file.Dispose);
            if (await Task.WhenAny(closing, Task.Delay(Answer)) != closing && checkedAll)
                throw new TimeoutException($"The writer did not finish its queue within {Answer.TotalSeconds:0} s of closing the file.");
        }

        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_writer_stuck_in_a_write_does_not_hold_the_close_of_the_file()
    {
        var folder = TempFolder.Create();
        var file = new SqliteFile(Path.Combine(folder, "stuck.db"), "test writer") { StopWait = TimeSpan.FromMilliseconds(200) };
        using var gate = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        // A write that never returns while the gate is shut, as one waiting on a disk that no longer answers.
        var stuck = file.WriteAsync((_, _, _) =>
        {
            entered.Set();
            gate.Wait();
            return Task.FromResult(0);
        }, CancellationToken.None);
        try
        {
            Assert.True(entered.Wait(Answer), "the writer never began the write");
            var behind = file.WriteAsync((_, _, _) => Task.FromResult(1), CancellationToken.None);
            var closing = Task.Run(file.Dispose);
            Assert.True(await Task.WhenAny(closing, Task.Delay(Answer)) == closing,
                $"closing the file was still held by the stuck writer after {Answer.TotalSeconds:0} s");
            await closing;
            Assert.False(stuck.IsCompleted);
            // The write queued behind it is refused, not left waiting.
            await Assert.ThrowsAsync<ObjectDisposedException>(() => Answered(behind, "the write queued behind the stuck one"));
        }
        finally
        {
            gate.Set();
        }

        // Let go, the writer ends its write and stops by itself.
        Assert.Equal(0, await Answered(stuck, "the write once let go"));
        SqliteConnection.ClearAllPools();
    }

    /// <summary>The write's outcome, or a failure that names it when the writer never answers it.</summary>
    private static async Task<T> Answered<T>(Task<T> write, string what)
    {
        if (await Task.WhenAny(write, Task.Delay(Answer)) != write)
            throw new TimeoutException($"The writer did not answer {what} within {Answer.TotalSeconds:0} s.");
        return await write;
    }

    private static async Task<int> ExecAsync(DbConnection db, DbTransaction? tx, string sql)
    {
        await using var cmd = db.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not carry the transaction active on
        // its connection.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return await cmd.ExecuteNonQueryAsync();
    }
}
