// Two components with one simple name: documents cannot name either.
namespace Tabletop.Engine.Tests.Content.A { public class Twin : Component { } }
namespace Tabletop.Engine.Tests.Content.B { public class Twin : Component { } }
