/*
 * Checks how DecodeBudget admits, holds back and releases decodes by running Take on pool threads
 * and watching whether the calls finish. Each Take hands back a disposable share; disposing it
 * lowers Taken and lets a waiting call go on. A check that something must not happen waits out
 * Moment in full, while one that something must happen returns as soon as the task ends, with
 * Patience as its limit.
 */
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>Pictures decode side by side while they fit the memory budget; one that does not fit waits, and one larger than the whole budget goes ahead alone.</summary>
public sealed class DecodeBudgetTests
{
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Decodes_that_fit_go_side_by_side_and_one_that_does_not_waits_until_memory_is_given_back()
    {
        var budget = new DecodeBudget(24);
        var first = budget.Take(10);
        var second = budget.Take(10);
        Assert.Equal(20, budget.Taken);

        // Take blocks its caller, so it runs on another thread: 20 + 10 = 30 is over 24, but 10 +
        // 10 = 20 fits once first is disposed.
        var third = Task.Run(() => budget.Take(10));
        Assert.False(await Within(third, Moment), "a decode that does not fit went ahead");
        first.Dispose();
        Assert.True(await Within(third, Patience), "the waiting decode never went ahead");
        Assert.Equal(20, budget.Taken);
        second.Dispose();
        (await third).Dispose();
        Assert.Equal(0, budget.Taken);
    }

    [Fact]
    public async Task A_decode_larger_than_the_whole_budget_waits_for_the_others_and_then_goes_ahead_alone()
    {
        var budget = new DecodeBudget(24);
        var small = budget.Take(4);
        var huge = Task.Run(() => budget.Take(100));
        Assert.False(await Within(huge, Moment), "the huge decode did not wait for the small one");
        small.Dispose();
        Assert.True(await Within(huge, Patience), "the huge decode never went ahead on its own");
        // The 100 is still held against a budget of 24, so even a request for 1 has to wait.
        var after = Task.Run(() => budget.Take(1));
        Assert.False(await Within(after, Moment), "a decode went ahead beside one over the budget");
        (await huge).Dispose();
        Assert.True(await Within(after, Patience));
        (await after).Dispose();
        Assert.Equal(0, budget.Taken);
    }

    private static async Task<bool> Within(Task task, TimeSpan time) => await Task.WhenAny(task, Task.Delay(time)) == task;
}
