// The engine loop, the log and the singletons are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test fails when the loop logged an exception it did not expect.
[assembly: FailOnLoggedException]

namespace Tabletop.Game.Tests;
