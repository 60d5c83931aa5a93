// Stand-in for the reward record until the economy's own merges; deleted then.
namespace Lumo.Protocol
{
    public static partial class Models
    {
        public sealed class Reward
        {
            public string? title { get; set; }
            public int coins { get; set; }
            public bool consumed { get; set; }
            public string text { get; set; } = "";
            public string reward_id { get; set; } = "";
            public bool offline { get; set; }
        }
    }
}
