/*
 * Checks the window backend's rules without opening a window, by handing its static helpers small
 * inputs and comparing the answers. Where a helper would normally ask the machine (which libraries
 * load, what the environment holds, which files exist, what fontconfig says), the test passes in a
 * delegate that gives a fixed answer, and often records the questions so that what was asked can
 * be checked too. The second class works on the native libraries in the build output and on the
 * scan code table behind the Windows input. The tests share no state and can run in any order; the
 * one that writes font files uses a temporary folder of its own and deletes it.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>The backend's pieces that need no window: key map, glyph list, font search, display
/// check and mesh checks.</summary>
public sealed class BackendPartsTests
{
    [Fact]
    public void EveryEngineKeyIsReachableFromSomeRaylibKey()
    {
        // Key.None is left out of the search below because it is the answer for a code with no
        // key, so no pair has to lead to it. A key added to the enum without a pair in the map
        // ends up in the missing list and fails the test.
        var reachable = KeyMap.Pairs.Select(p => p.key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Several codes may lead to one engine key: 323 is the keypad's 3 and gives the same Digit3 as
    /// the row of digits would, and 335, the keypad's Enter, gives Enter. 61 is the "=" character,
    /// whose key also carries the plus. 280, Caps Lock, has no engine key and gives Key.None rather
    /// than an exception.
    /// </summary>
    [Theory]
    // raylib's key codes are GLFW's: letters and digits by their ASCII code, the rest from 256 up.
    [InlineData(65, Key.A)]
    [InlineData(90, Key.Z)]
    [InlineData(48, Key.Digit0)]
    [InlineData(323, Key.Digit3)]
    [InlineData(335, Key.Enter)]
    [InlineData(61, Key.Plus)]
    [InlineData(333, Key.Minus)]
    [InlineData(300, Key.F11)]
    [InlineData(256, Key.Escape)]
    [InlineData(280, Key.None)]
    public void MapsRaylibKeys(int code, Key expected) => Assert.Equal(expected, RaylibPlatform.KeyFromCode(code));

    /// <summary>
    /// Each row holds the files that fail to load, separated by spaces, then pieces of the expected
    /// error and the expected warnings, separated by bars. A null error means a window can open.
    /// OpenGL has three names, and one that loads is enough: with the first two missing there is no
    /// error, with all three missing there is.
    /// </summary>
    [Theory]
    // Nothing missing, or only the OpenGL names GLFW falls back from.
    [InlineData("", null, "")]
    [InlineData("libGLX.so.0", null, "")]
    [InlineData("libGLX.so.0 libGL.so.1", null, "")]
    // Each required library alone, then both: named, with the Debian packages to install.
    [InlineData("libGLX.so.0 libGL.so.1 libGL.so", "libGLX.so.0 or libGL.so.1 (OpenGL) is missing|apt install libgl1 libglx-mesa0 libgl1-mesa-dri", "")]
    [InlineData("libX11.so.6", "libX11.so.6 (X11) is missing|apt install libx11-6", "")]
    [InlineData("libGLX.so.0 libGL.so.1 libGL.so libX11.so.6", "(OpenGL) is missing; libX11.so.6 (X11) is missing|libgl1-mesa-dri libx11-6)", "")]
    // An X extension missing is a warning only: the window opens without it.
    [InlineData("libXi.so.6 libXinerama.so.1", null, "libXi.so.6 (the X input extension) is missing|libXinerama.so.1 (the X multi-monitor extension) is missing")]
    [InlineData("libX11.so.6 libXrandr.so.2", "libX11.so.6 (X11)", "libXrandr.so.2")]
    public void MissingSystemLibrariesAreNamed(string missing, string? error, string warnings)
    {
        // Dropping empty entries matters for the first row: splitting an empty string would
        // otherwise give one empty name instead of an empty set.
        var absent = missing.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var tried = new List<string>();
        // The probe answers from the row alone, so the result is the same whatever is installed on
        // the machine running the test.
        var result = SystemLibraries.Check(file => { tried.Add(file); return !absent.Contains(file); }, HostSystem.Linux);
        if (error == null) Assert.Null(result.Error);
        else
        {
            Assert.NotNull(result.Error);
            // Only pieces of the message are compared, so its wording may change around them, but
            // the library names and the packages to install have to stay.
            foreach (var part in error.Split('|')) Assert.Contains(part, result.Error);
        }
        var expected = warnings.Split('|', StringSplitOptions.RemoveEmptyEntries);
        // The count is compared first, so an extra warning fails the test; after that the warnings
        // are matched by position, which makes their order part of the contract.
        Assert.Equal(expected.Length, result.Warnings.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], result.Warnings[i]);
        // X11 has to be probed even in the rows where OpenGL is already missing, so the check may
        // not stop at the first failure: one message then names everything the user has to
        // install.
        Assert.Contains("libX11.so.6", tried);
    }

    [Theory]
    [InlineData(HostSystem.Windows, "opengl32.dll")]
    [InlineData(HostSystem.MacOS, "/System/Library/Frameworks/OpenGL.framework/OpenGL")]
    public void WindowsAndMacOSNeedOnlyTheirOwnOpenGL(HostSystem system, string openGl)
    {
        var tried = new List<string>();
        Assert.Null(SystemLibraries.Check(file => { tried.Add(file); return true; }, system).Error);
        // The whole list is compared, so a second library probed, or the same one probed twice,
        // would fail here even though it loads.
        Assert.Equal([openGl], tried);
        // Now nothing loads. The message shows the file name without its folder, so the macOS path
        // appears as "OpenGL", and it gives no apt advice, which only helps on Debian-like
        // systems.
        var missing = SystemLibraries.Check(_ => false, system);
        Assert.Contains($"{Path.GetFileName(openGl)} (OpenGL) is missing", missing.Error);
        Assert.DoesNotContain("apt", missing.Error);
        Assert.Empty(missing.Warnings);
    }

    [WindowFact]
    public void AMachineWithADisplayHasTheLibrariesOfAWindow() => Assert.Null(SystemLibraries.ForThisProcess.Error);

    [Fact]
    public void MipmapsHalveDownToOnePixelAveragingFourPixels()
    {
        // 4 x 2: a black-and-white left half, a red right half with its alpha going 0 to 255.
        byte[] px =
        [
            0, 0, 0, 255,   255, 255, 255, 255,   255, 0, 0, 0,   255, 0, 0, 255,
            255, 255, 255, 255,   0, 0, 0, 255,   255, 0, 0, 0,   255, 0, 0, 255,
        ];
        var chain = MipChain.Build(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        // The levels lie one after another, largest first, at four bytes a pixel: 8 + 2 + 1 pixels
        // make 44 bytes. The slices below follow from that: bytes 0 to 31 are the image unchanged,
        // 32 to 39 the 2 x 1 level, 40 to 43 the last pixel.
        Assert.Equal((4 * 2 + 2 * 1 + 1 * 1) * 4, chain.Length);
        Assert.Equal(px, chain[..32]);
        // Two black and two white pixels average 127.5, which rounds up to 128; so does the alpha
        // of the right half, from two 0s and two 255s.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 0, 0, 128 }, chain[32..40]);
        // Built from the level above, not from the full image. Red is (128 + 255) / 2 = 191.5,
        // rounded to 192, and alpha comes out the same way. Colours are averaged without weighting
        // by alpha; weighting would give a red of about 170.
        Assert.Equal(new byte[] { 192, 64, 64, 192 }, chain[40..44]);

        // Odd sides: 3 x 1 goes to 1 x 1 with the last column left out; 1 x 1 is its own chain.
        Assert.Equal(new byte[] { 10, 10, 10, 10, 20, 20, 20, 20, 90, 90, 90, 90, 15, 15, 15, 15 },
            MipChain.Build([10, 10, 10, 10, 20, 20, 20, 20, 90, 90, 90, 90], 3, 1, out levels));
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, MipChain.Build([1, 2, 3, 4], 1, 1, out levels));
        Assert.Equal(1, levels);
    }

    [Theory]
    [InlineData(1024, 512, 1024, 512, 0, 0, 1024, 512)]
    [InlineData(1024, 512, 2048, 512, 0, 128, 1024, 256)]
    [InlineData(1024, 512, 800, 1200, 341.33f, 0, 341.33f, 512)]
    [InlineData(100, 100, 1280, 720, 0, 21.875f, 100, 56.25f)]
    public void TheSkyCoversTheWindowKeepingItsProportions(int tw, int th, int w, int h, float x, float y, float sw, float sh)
    {
        // The result is the part of the texture to draw: the largest centred rectangle with the
        // window's proportions. For a 1024 x 512 texture in a 2048 x 512 window the ratio is 4, so
        // the full width is kept, the height becomes 1024 / 4 = 256, and the remaining 256 rows
        // are split into 128 above and 128 below. A tall window cuts the sides instead.
        var source = FrameRenderer.SkySource(tw, th, w, h);
        Assert.Equal(x, source.x, 0.01f);
        Assert.Equal(y, source.y, 0.01f);
        Assert.Equal(sw, source.width, 0.01f);
        Assert.Equal(sh, source.height, 0.01f);
        Assert.Equal(sw / sh, (float)w / h, 0.001f);
    }

    [Theory]
    [InlineData('A')]
    [InlineData('é')]
    [InlineData('Ł')]
    [InlineData('Ж')]
    [InlineData('Ё')]
    [InlineData('ё')]
    [InlineData('—')]
    [InlineData('…')]
    [InlineData('«')]
    [InlineData('№')]
    [InlineData('’')]
    [InlineData('✓')]
    [InlineData('×')]
    [InlineData('←')]
    public void DefaultGlyphsCoverTheGameLetters(char letter) => Assert.True(new GlyphSet().Contains(letter));

    [Fact]
    public void AddedTextBringsItsLettersButNoControls()
    {
        // Starting without the default glyphs lets the whole content be compared, not just the
        // letters added.
        var set = new GlyphSet(withDefaults: false);
        Assert.True(set.Add("Ωx\r\n\tΩ 😀"));
        // The space stays while carriage return, line feed and tab are dropped, and repeated
        // characters count once. The emoji takes two chars in the string but has to arrive as the
        // single code point 0x1F600. The set lists its content in ascending order.
        Assert.Equal(new[] { ' ', 'x', 'Ω' }.Select(c => (int)c).Append(0x1F600).Order(), set.ToArray());
        // Add returns true only when the set has grown, so letters already present give false. The
        // next line passes half of a surrogate pair, which is no character by itself and is
        // refused.
        Assert.False(set.Add("xΩ"));
        Assert.False(set.Add(0xD800));
    }

    [Theory]
    [InlineData(":0", null, true, true)]
    [InlineData(":0", "wayland-0", true, true)]
    [InlineData(":7", null, false, false)]
    [InlineData(null, "wayland-0", true, false)]
    [InlineData("", "", true, false)]
    [InlineData(null, null, true, false)]
    public void ADisplayIsAnXServerThatAnswers(string? display, string? wayland, bool answers, bool expected)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var tried = new List<string>();
        Assert.Equal(expected, RaylibPlatform.HasDisplay(Env, name => { tried.Add(name); return answers; }));
        // The server is asked once, by the name in DISPLAY, and not at all when that is null or
        // empty. Those rows have a probe that would say yes, so a Wayland display alone is shown
        // not to count.
        Assert.Equal(string.IsNullOrEmpty(display) ? [] : [display], tried);
    }

    [Theory]
    [InlineData("PULSE_SERVER=tcp:host", "", null, true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1", "/run/user/1/pulse/native", null, true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1", "/run/user/1/pipewire-0", null, true)]
    [InlineData("", "", " 0 [PCH            ]: HDA-Intel - HDA Intel PCH", true)]
    [InlineData("", "", "--- no soundcards ---", false)]
    [InlineData("", "", "", false)]
    [InlineData("", "", null, false)]
    public void SoundIsOpenedOnlyWhereThereIsSomethingToPlayOn(string variable, string existingFile, string? cards, bool expected)
    {
        // The sources probed here are those of Linux; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // An empty variable splits into a single part, so the lookup below then answers null for
        // every name. The limit of two keeps any further equals sign inside the value.
        var parts = variable.Split('=', 2);
        string? Env(string name) => parts.Length == 2 && parts[0] == name ? parts[1] : null;
        Assert.Equal(expected, RaylibAudio.SoundDevicePresent(Env, path => path == existingFile, path => path == "/proc/asound/cards" ? cards : null));
    }

    [Fact]
    public void FontCandidatesPutTheProgramsOwnFontFirstAndSkipUnreadableFiles()
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-fonts-").FullName;
        try
        {
            var ttf = Path.Combine(dir, "Face.ttf");
            var ttc = Path.Combine(dir, "Faces.ttc");
            var own = Path.Combine(dir, "Own.ttf");
            var gone = Path.Combine(dir, "gone.ttf");
            // One byte is enough: candidates are judged by their name and by being there, not by
            // parsing the font.
            File.WriteAllBytes(ttf, [0]);
            File.WriteAllBytes(ttc, [0]);
            File.WriteAllBytes(own, [0]);
            int asked = 0;
            string? Fontconfig(string? answer) { asked++; return answer; }

            // The program's font first; fontconfig is then not asked at all.
            Assert.Equal(own, FontLocator.Candidates(() => Fontconfig(ttf), own, HostSystem.Linux)[0]);
            // This has to come before the next call, which does ask fontconfig and raises the
            // counter.
            Assert.Equal(0, asked);
            // Without it, on Linux, fontconfig's answer comes first; a collection or a missing file is left out.
            Assert.Equal(ttf, FontLocator.Candidates(() => Fontconfig(ttf + "\n"), gone, HostSystem.Linux)[0]);
            // The collection exists on disk, so it is its type that rules it out; in the next
            // check the name is fine but the file is missing.
            Assert.DoesNotContain(ttc, FontLocator.Candidates(() => ttc, gone, HostSystem.Linux));
            Assert.DoesNotContain(gone, FontLocator.Candidates(() => gone, gone, HostSystem.Linux));
            Assert.All(FontLocator.Candidates(() => null, gone, HostSystem.Linux), p => Assert.True(File.Exists(p)));
            // Windows and macOS have no fontconfig to ask.
            asked = 0;
            // The returned lists are ignored; only the counter, reset just above, matters.
            FontLocator.Candidates(() => Fontconfig(ttf), gone, HostSystem.Windows);
            FontLocator.Candidates(() => Fontconfig(ttf), gone, HostSystem.MacOS);
            Assert.Equal(0, asked);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheProgramsOwnFontAndItsLicenceAreBesideIt()
    {
        Assert.True(FontLocator.IsUsable(FontLocator.BundledPath), FontLocator.BundledPath);
        // The delegate throws, so the test fails if fontconfig is consulted at all while the
        // bundled font is there.
        Assert.Equal(FontLocator.BundledPath, FontLocator.Candidates(() => throw new InvalidOperationException("fontconfig asked"))[0]);
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(Path.GetDirectoryName(FontLocator.BundledPath)!, "DejaVuSans-LICENSE.txt")));
    }

    [Fact]
    public void MeshesThatWouldReadPastTheirVerticesAreRefused()
    {
        var box = TestScene.Box(Vector3.One);
        Assert.Null(GpuCache.MeshProblem(box));
        var broken = TestScene.Box(Vector3.One);
        // The box has four vertices for each of its six faces, so its valid indices are 0 to 23
        // and 24 is the first one past the end. The two indices tried next are in range but do not
        // make a whole triangle.
        broken.triangles = [0, 1, 24];
        Assert.Contains("index 24", GpuCache.MeshProblem(broken));
        broken.triangles = [0, 1];
        Assert.NotNull(GpuCache.MeshProblem(broken));
    }

    [Fact]
    public void MissingNormalsAreComputedFacingOutwards()
    {
        var box = TestScene.Box(new Vector3(2), withNormals: false);
        var normals = GpuCache.ComputeNormals(box);
        for (int i = 0; i < box.vertices.Length; i += 4)
        {
            // Each face's four corners share a face; its centre lies along the outward normal.
            var centre = (box.vertices[i] + box.vertices[i + 1] + box.vertices[i + 2] + box.vertices[i + 3]) / 4;
            // This works because the box is centred on the origin, so the direction from there to
            // a face's centre points out of the box. A face wound the wrong way would give a dot
            // product near -1.
            var outward = Vector3.Normalize(centre);
            Assert.True(Vector3.Dot(Vector3.Normalize(normals[i] + normals[i + 1] + normals[i + 2] + normals[i + 3]), outward) > 0.5f,
                $"face at {centre} points inwards");
        }
    }
}

/// <summary>Where the input hooks of each system find what they need, read from the real libraries
/// the program ships (all of them come with the build, whatever system it runs on).</summary>
public sealed class InputHookTablesTests
{
    private static string Native(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);

    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void TheMacOSLibraryKeepsTheGlfwFunctionsInItsSymbolTable(string rid)
    {
        var path = Native(rid, "libraylib.dylib");
        string[] wanted = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "NoSuchFunction"];
        var symbols = MachOSymbols.Read(path, wanted);
        // The name that does not exist is simply absent from the result, with no error and no zero
        // entry. Both sides are sorted because the order of the keys does not matter.
        Assert.Equal(wanted[..4].Order(), symbols.Keys.Order());
        // Distinct functions at distinct places inside the file's code.
        Assert.Equal(4, symbols.Values.Distinct().Count());
        Assert.All(symbols.Values, v => Assert.InRange(v, 1UL, (ulong)new FileInfo(path).Length));
    }

    [Fact]
    public void AFileThatIsNoMachOLibraryGivesNoSymbols()
    {
        // An ELF and a PE library, both real files, have to give an empty result rather than an
        // exception.
        Assert.Empty(MachOSymbols.Read(Native("linux-x64", "libraylib.so"), ["InitWindow"]));
        Assert.Empty(MachOSymbols.Read(Native("win-x64", "raylib.dll"), ["InitWindow"]));
    }

    [Fact]
    public void EveryEngineKeyHasAWindowsScanCode()
    {
        // The range covers all nine-bit values: the eight bits of the scan code plus 0x100, the
        // extended bit. Codes without a key add Key.None to the set, which does no harm because
        // the search below skips it.
        var reached = Enumerable.Range(0, 0x200).Select(GlfwEvents.WindowsMessages.KeyOfScanCode).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reached.Contains(k)).ToList();
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }

    /// <summary>
    /// The extended bit tells apart keys that share a code: 0x04B is the keypad's 4 and gives
    /// Digit4, while 0x14B is the left arrow. For Enter both forms, 0x01C and 0x11C, mean the same
    /// key.
    /// </summary>
    [Theory]
    // The row of digits, letters where a US keyboard has them, the keys that differ only by the extended bit.
    [InlineData(0x002, Key.Digit1)]
    [InlineData(0x00B, Key.Digit0)]
    [InlineData(0x010, Key.Q)]
    [InlineData(0x013, Key.R)]
    [InlineData(0x01C, Key.Enter)]
    [InlineData(0x11C, Key.Enter)]
    [InlineData(0x04B, Key.Digit4)]
    [InlineData(0x14B, Key.Left)]
    [InlineData(0x01D, Key.LeftControl)]
    [InlineData(0x11D, Key.RightControl)]
    [InlineData(0x057, Key.F11)]
    [InlineData(0x001, Key.Escape)]
    [InlineData(0x00F, Key.Tab)]
    [InlineData(0x039, Key.Space)]
    [InlineData(0x05B, Key.None)]
    public void WindowsScanCodesMeanTheKeysGlfwNamesThem(int scanCode, Key expected) =>
        Assert.Equal(expected, GlfwEvents.WindowsMessages.KeyOfScanCode(scanCode));
}
