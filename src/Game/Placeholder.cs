namespace RiffRivals.Game; internal static class Placeholder {}
