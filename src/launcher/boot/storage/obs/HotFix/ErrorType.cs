/*
 * Failure kinds as single bits, so values combine: 1 | 64 = 65.
 */
namespace _Scripts.CDN.CDN_OBS.HotFix;

[Flags]
public enum ErrorType
{
    None = 0,
    NetError = 1,
    IOException = 2,
    Exception = 4,
    CombineFile = 8,
    MissingFile = 16,
    HardDiskFull = 32,
    CheckFail = 64,
}
