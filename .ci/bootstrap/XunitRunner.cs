// Runs the tests of one xunit assembly in this process and prints each failure and a RESULT line.
using System;
using System.Threading;
using Xunit.Runners;

/// <summary>
/// Main hooks counting callbacks onto the runner, starts it, blocks until it is complete and idle,
/// then turns the counts into the exit code.
/// </summary>
public static class XunitRunner
{
    public static int Main(string[] args)
    {
        int passed = 0, failed = 0, skipped = 0;
        var finished = new ManualResetEventSlim();
        var gate = new object();
        using (var runner = AssemblyRunner.WithoutAppDomain(args[0]))
        {
            runner.OnTestPassed = _ => { lock (gate) passed++; };
            runner.OnTestFailed = info =>
            {
                lock (gate)
                {
                    failed++;
                    Console.WriteLine($"FAIL {info.TestDisplayName}\n  {info.ExceptionType}: {info.ExceptionMessage}\n{info.ExceptionStackTrace}");
                }
            };
            runner.OnTestSkipped = info =>
            {
                lock (gate)
                {
                    skipped++;
                    Console.WriteLine($"SKIP {info.TestDisplayName}: {info.SkipReason}");
                }
            };
            // Errors outside a test's own body, such as a failing cleanup, count as failures, so
            // the exit code is 1 even with failed tests at zero.
            runner.OnErrorMessage = info =>
            {
                lock (gate)
                {
                    failed++;
                    Console.WriteLine($"ERROR {info.ExceptionType}: {info.ExceptionMessage}\n{info.ExceptionStackTrace}");
                }
            };
            runner.OnExecutionComplete = _ => finished.Set();
            // Start returns before the tests finish, so the handlers are attached first.
            runner.Start(parallel: false);
            // The completion callback can fire before the runner turns idle, and disposing it
            // earlier throws, hence the polling after this wait.
            finished.Wait();
            while (runner.Status != AssemblyRunnerStatus.Idle) Thread.Sleep(50);
        }
        Console.WriteLine($"RESULT passed={passed} failed={failed} skipped={skipped}");
        // Skipped tests alone still give 0.
        return failed == 0 ? 0 : 1;
    }
}
