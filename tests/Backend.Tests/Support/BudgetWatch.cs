using Backend.Limits;

namespace Backend.Tests.Support;

public static class BudgetWatch
{
    /// <summary>Waits (at most 30 s) until the body budget is in the state the test needs.</summary>
    public static async Task UntilAsync(this BodyBudget budget, Func<BodyBudget, bool> state)
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            if (state(budget)) reached.TrySetResult();
        }
        budget.Changed += Check;
        try
        {
            Check();
            await reached.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            budget.Changed -= Check;
        }
    }
}
