namespace Vesk.Tests;

internal static class TaskWaits
{
    /// <summary>Whether the task ends within the time, without blocking the test's thread.</summary>
    public static async Task<bool> CompletesWithin(this Task task, int milliseconds) =>
        await Task.WhenAny(task, Task.Delay(milliseconds)) == task;
}
