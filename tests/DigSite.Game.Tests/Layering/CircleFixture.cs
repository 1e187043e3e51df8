// Two namespaces that use each other only from inside method bodies: the circle the graph must find.
namespace DigSite.Game.Tests.Layering.CircleFixture.Left
{
    internal static class Caller
    {
        public static int Call() => Right.Callee.Value() + 1;
        public static int Value() => 1;
    }
}

namespace DigSite.Game.Tests.Layering.CircleFixture.Right
{
    internal static class Callee
    {
        public static int Value() => 2;
        public static int CallBack() => Left.Caller.Value();
    }
}
