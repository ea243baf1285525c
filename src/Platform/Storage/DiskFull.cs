namespace RiffRivals.Platform.Storage;

/// <summary>Tells a write that failed for want of space from the other failures.</summary>
public static class DiskFull
{
    // ENOSPC and EDQUOT as Linux reports them; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows
    const int NoSpace = 28, QuotaExceeded = 122;
    const int HandleDiskFull = unchecked((int)0x80070027), WindowsDiskFull = unchecked((int)0x80070070);

    public static bool Is(Exception e) => e is IOException && e.HResult is NoSpace or QuotaExceeded or HandleDiskFull or WindowsDiskFull;
}
