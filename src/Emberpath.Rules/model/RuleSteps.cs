using System.Collections;
using System.Runtime.CompilerServices;

namespace Emberpath.Model;

/// <summary>
/// A rule's steps written out as a resumable step counter instead of an iterator, so that one object serves
/// rule after rule: the game keeps its own pool of each kind, and the clock hands the object back when it
/// disposes it (at the rule's end, on a failure, or when the game is torn down). A routine that runs in every
/// battle is one of these, so a battle started on a kept game allocates nothing for its rules.
/// </summary>
public abstract class RuleSteps : IEnumerator<Delay>
{
    /// <summary>Where the steps resume; 0 before the first, −1 once they ran to their end.</summary>
    protected int step;
    bool lent;
    const int Done = -1;

    public Delay Current { get; private set; }
    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!lent || step == Done) return false; // handed back or ended: a stale holder steps nothing
        if (Next(out var d)) { Current = d; return true; }
        step = Done;
        return false;
    }

    /// <summary>Runs up to the next wait (true, with the wait) or to the end (false).</summary>
    protected abstract bool Next(out Delay wait);

    /// <summary>What a rule stopped or failed before its end leaves behind (an iterator's <c>finally</c>: one that
    /// runs to its end does this in its last step).</summary>
    protected virtual void Stopped() { }

    /// <summary>Lets go of what the rule held, so a pooled object keeps nothing of its last run alive.</summary>
    protected abstract void Clear();

    protected abstract void GoHome();

    internal void Lend() { lent = true; step = 0; Current = default; }

    public void Dispose()
    {
        if (!lent) return;
        lent = false;
        if (step > 0) Stopped(); // an iterator not begun, or run to its end, has no finally left to run
        Clear();
        GoHome();
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Steps a nested rule on: true with its next wait, false (the nested rule disposed) once it is done.</summary>
    protected static bool Inner(ref RuleSteps? inner, out Delay wait)
    {
        if (inner != null)
        {
            if (inner.MoveNext()) { wait = inner.Current; return true; }
            inner.Dispose();
        }
        inner = null;
        wait = default;
        return false;
    }
}

/// <summary>The free objects of every kind of pooled rule, one set per game (kept by its rules clock).</summary>
public sealed class RulePools
{
    internal readonly StepsPool<Battle.SetUpSteps> setUp = new();
    internal readonly StepsPool<Battle.UnderTheFadeSteps> underTheFade = new();
    internal readonly StepsPool<Battle.SlowMotionSteps> slowMotion = new();
    internal readonly StepsPool<Battle.FightSteps> fight = new();
    internal readonly StepsPool<Battle.HeroHitsEveryEnemySteps> heroHitsEveryEnemy = new();
    internal readonly StepsPool<Battle.EnemyTurnSteps> enemyTurn = new();
    internal readonly StepsPool<Battle.SingleAttackSteps> singleAttack = new();
    internal readonly StepsPool<Battle.LockedSteps> locked = new();
    internal readonly StepsPool<Battle.ShrinkSteps> shrink = new();
    internal readonly StepsPool<Member.StatusTurnSteps> statusTurn = new();
    internal readonly StepsPool<Rewards.NewItemSteps> newItem = new();
    internal readonly StepsPool<Rewards.NextGiftSteps> nextGift = new();
    internal readonly StepsPool<Game.ReturnToMapSteps> returnToMap = new();
    internal readonly StepsPool<Game.NextStageSteps> nextStage = new();
}

/// <summary>The free objects of one kind of rule steps, kept by the game that runs them.</summary>
public sealed class StepsPool<T> where T : PooledSteps<T>, new()
{
    Spares<T> free;

    public T Rent()
    {
        var s = free.Pop() ?? new T { pool = this };
        s.Lend();
        return s;
    }

    internal void Return(T s) => free.Push(s);
}

/// <summary>Rule steps that go back to the pool they came from.</summary>
public abstract class PooledSteps<T> : RuleSteps where T : PooledSteps<T>, new()
{
    internal StepsPool<T> pool = null!;
    protected sealed override void GoHome() => pool.Return((T)this);
}

/// <summary>Free objects kept for the next use, taken and given back without a call (a battle does so for every
/// rule it starts).</summary>
internal struct Spares<T> where T : class
{
    T[]? items;
    int count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Pop() => count > 0 ? items![--count] : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T item)
    {
        if (items == null || count == items.Length) Array.Resize(ref items, count == 0 ? 8 : count * 2);
        items[count++] = item;
    }
}
