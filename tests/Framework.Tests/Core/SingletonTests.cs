/*
 * Checks the life of a plain singleton: creation on first access of S, initialisation, failure and
 * retry, reset through SingletonRegistry, and racing threads. Small nested classes stand for one
 * situation each and count their constructions in static fields. The registry is reset around each
 * test so that S starts without an instance, but the counters are not part of that reset and the
 * tests set them to zero themselves.
 */
using Varn;
using Varn.Utility;

namespace Framework.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    public SingletonTests() => SingletonRegistry.ResetAll();
    public void Dispose() => SingletonRegistry.ResetAll();

    sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static, so it outlives ResetAll; a test that reads it must zero it first.
        /// </summary>
        public static int Constructed;
        public int InitCallsSeenAtReturn;
        int initCalls;
        Counted() => Constructed++;
        /// <summary>
        /// Stores the number of calls so far. A value of 1 on the returned instance shows that
        /// initialisation ran before S returned, and a second run would make it 2.
        /// </summary>
        protected override void OnSingletonInit() => InitCallsSeenAtReturn = ++initCalls;
    }

    sealed class NoDefaultCtor : Singleton<NoDefaultCtor>
    {
        /// <summary>
        /// Declaring this constructor stops C# from adding a parameterless one, which is the case
        /// under test.
        /// </summary>
        public NoDefaultCtor(int value) { _ = value; }
    }

    sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;
        /// <summary>
        /// Counts before throwing: attempt 1 fails and attempt 2 passes, so the retry test ends
        /// with Attempts at 2.
        /// </summary>
        FailsOnce() { if (++Attempts == 1) throw new InvalidOperationException("first try fails"); }
    }

    sealed class SelfReferencing : Singleton<SelfReferencing>
    {
        /// <summary>
        /// Reads S while S is still creating this very object; without a guard this would recurse
        /// until the stack overflows.
        /// </summary>
        protected override void OnSingletonInit() => _ = S;
    }

    sealed class Slow : Singleton<Slow>
    {
        public static int Constructed;
        /// <summary>
        /// The yield lets other threads in during construction, which makes a missing lock more
        /// likely to show. The interlocked increment keeps the count exact even if two constructors
        /// overlap.
        /// </summary>
        Slow() { Interlocked.Increment(ref Constructed); Thread.Yield(); }
    }

    [Fact]
    public void S_creates_once_and_runs_OnSingletonInit_before_returning()
    {
        Counted.Constructed = 0;
        var first = Counted.S;
        Assert.Equal(1, first.InitCallsSeenAtReturn);
        Assert.Same(first, Counted.S);
        Assert.Equal(1, Counted.Constructed);
        Assert.Equal(1, first.InitCallsSeenAtReturn);
    }

    [Fact]
    public void Class_without_parameterless_constructor_fails_with_its_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => NoDefaultCtor.S);
        Assert.Equal("NoDefaultCtor ctor() not found!", e.Message);
    }

    [Fact]
    public void Failed_creation_is_retried_on_the_next_access()
    {
        FailsOnce.Attempts = 0;
        var e = Assert.Throws<InvalidOperationException>(() => FailsOnce.S);
        Assert.Equal("first try fails", e.Message);
        Assert.NotNull(FailsOnce.S);
        Assert.Equal(2, FailsOnce.Attempts);
    }

    [Fact]
    public void Access_during_own_creation_fails_instead_of_recursing()
    {
        Assert.Throws<InvalidOperationException>(() => SelfReferencing.S);
    }

    [Fact]
    public void ResetAll_makes_the_next_access_create_a_new_instance()
    {
        Counted.Constructed = 0;
        var before = Counted.S;
        SingletonRegistry.ResetAll();
        var after = Counted.S;
        Assert.NotSame(before, after);
        Assert.Equal(2, Counted.Constructed);
    }

    [Fact]
    public void ResetAll_runs_every_registered_reset_and_reports_failures_together()
    {
        var ran = 0;
        var armed = true; // fails once only, so later resets of the suite are not affected
        SingletonRegistry.Register(() => { ran++; if (armed) { armed = false; throw new InvalidOperationException("boom"); } });
        SingletonRegistry.Register(() => ran++);
        Counted.Constructed = 0;
        var before = Counted.S;

        // The first reset throws, yet the second still runs and Counted is replaced too; the
        // errors are gathered and thrown together at the end.
        var e = Assert.Throws<AggregateException>(SingletonRegistry.ResetAll);

        Assert.Equal(2, ran);
        Assert.Contains(e.InnerExceptions, x => x.Message == "boom");
        Assert.NotSame(before, Counted.S);
    }

    [Fact]
    public void Concurrent_first_accesses_create_exactly_one_instance()
    {
        Slow.Constructed = 0;
        const int threads = 8;
        var seen = new Slow[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Holds each thread until all eight have arrived, so that their first accesses to S
            // collide.
            start.SignalAndWait();
            seen[i] = Slow.S;
        })).ToList();
        workers.ForEach(t => t.Start());
        // Each thread fills its own slot, and joining them makes the slots complete before they
        // are read.
        workers.ForEach(t => t.Join());
        Assert.Equal(1, Slow.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
