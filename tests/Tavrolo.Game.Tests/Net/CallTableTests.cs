/*
 * Checks that objects of one networked type share a single call table, that a delivered call runs
 * on its target only, and that misuse of a table fails. Alpha and Beta each declare a static table
 * whose handlers write to the target's Heard list. Deliver imitates an arriving call by packing
 * one int and handing it to a table entry. Borrower returns Alpha's table to provoke the failure.
 */
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Net;

/// <summary>
/// Every networked type declares its calls once, in a table all its objects share: a call that arrives runs on the
/// object it was sent to, with the handler of that object's own type, and a type cannot borrow another's table.
/// </summary>
public sealed class CallTableTests
{
    private sealed class Alpha : NetBehaviour
    {
        /// <summary>
        /// Kept per object while the table is static, so the list tells which object a call
        /// reached.
        /// </summary>
        public readonly List<int> Heard = new();
        public static readonly NetCallTable<Alpha> Table = NetCallTable<Alpha>.Declare(t =>
        {
            // A static lambda can capture nothing, so the handler reaches state only through the
            // object passed in. Calls are indexed in order of declaration: Ping is 0, Other is 1.
            t.Call<int>("Ping", CallKind.Command, static (a, n) => a.Heard.Add(n));
            t.Call("Other", CallKind.Command, static a => a.Heard.Add(-1));
        });
        protected override NetCallTable CallTable => Table;
        protected override void DeclareFields(NetFields fields) { }
    }

    private sealed class Beta : NetBehaviour
    {
        public readonly List<int> Heard = new();
        /// <summary>
        /// Adding 1000 tells this handler from Alpha's, which has the same index 0: a 7 is heard
        /// here as 1007.
        /// </summary>
        public static readonly NetCallTable<Beta> Table = NetCallTable<Beta>.Declare(t => t.Call<int>("Pong", CallKind.Target, static (b, n) => b.Heard.Add(1000 + n)));
        protected override NetCallTable CallTable => Table;
        protected override void DeclareFields(NetFields fields) { }
    }

    /// <summary>A type that names another's table.</summary>
    private sealed class Borrower : NetBehaviour
    {
        protected override NetCallTable CallTable => Alpha.Table;
        protected override void DeclareFields(NetFields fields) { }
    }

    /// <summary>
    /// Fits only calls that take one int, since the reader must find what the handler's type
    /// expects.
    /// </summary>
    private static void Deliver(NetBehaviour target, int index, int value)
    {
        var w = new NetWriter();
        w.Int(value);
        var reader = new NetReader(w.Written);
        target.Calls.Calls[index].Receive(target, ref reader);
    }

    [Fact]
    public void A_call_runs_on_the_object_it_arrived_for_with_its_own_types_handler()
    {
        using var engine = new Engine(new EngineOptions { LogSink = new MemoryLogSink() });
        using var scope = engine.Enter();
        var first = new SceneObject("a1").AddComponent<Alpha>();
        var second = new SceneObject("a2").AddComponent<Alpha>();
        var beta = new SceneObject("b").AddComponent<Beta>();

        Assert.Same(first.Calls, second.Calls);
        Assert.NotSame(first.Calls, beta.Calls);
        Deliver(second, 0, 7);
        Deliver(beta, 0, 7);
        Assert.Empty(first.Heard);
        Assert.Equal([7], second.Heard);
        Assert.Equal([1007], beta.Heard);
        Assert.Equal(["Ping", "Other"], first.Calls.Calls.Select(c => c.Name));
        Assert.Equal([0, 1], first.Calls.Calls.Select(c => c.Index));
    }

    [Fact]
    public void A_type_that_names_anothers_table_or_declares_after_it_was_made_fails()
    {
        var log = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions { LogSink = log });
        using var scope = engine.Enter();
        var borrower = new SceneObject("x").AddComponent<Borrower>();
        // The failure in Awake is logged and does not come out of AddComponent, so the log is
        // searched for it. Reading Calls afterwards throws.
        Assert.Contains(log.Lines, l => l.Line.Contains("Awake of Borrower") && l.Line.Contains("Borrower names the call table of Alpha"));
        Assert.Throws<InvalidOperationException>(() => borrower.Calls);

        NetCallTable<Alpha>? kept = null;
        // Keeps the table beyond its declaration; once Declare has returned, adding a call must
        // throw.
        _ = NetCallTable<Alpha>.Declare(t => kept = t);
        Assert.Throws<InvalidOperationException>(() => kept!.Call("Late", CallKind.Command, static _ => { }));
    }
}
