namespace RiffRivals.Content; internal static class Placeholder {}
