global using Xunit;
global using Tabletop.Tests;

// Every test runs the App in its own process, so they can run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 8)]

namespace Tabletop.App.Tests;
