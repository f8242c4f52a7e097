namespace Pathlink.Tests.Game.Faults;

/// <summary>A theory over file-system faults that only Linux has here (FIFOs, devices, setpriv, mount namespaces); skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the file-system faults are made with Linux tools";
    }
}

/// <summary>A fact about file-system faults that only Linux has here; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the file-system faults are made with Linux tools";
    }
}
