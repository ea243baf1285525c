namespace RiffRivals.Platform; internal static class Placeholder {}
