using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game.Tests.Instance;

public sealed class Unrelated : Behaviour
{
}
