using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>The input script adds to what the devices report; it does not replace it.</summary>
[Collection("Engine")]
public sealed class InputScriptTests : IDisposable
{
    /// <summary>A platform whose "devices" the test sets: held keys, the pointer, a press now and then.</summary>
    private sealed class DevicePlatform : IPlatform
    {
        public Vector2 pointer;
        public readonly HashSet<Key> held = new();
        public bool pressLeft;

        public int Width => 1280;
        public int Height => 720;
        public bool CloseRequested => false;
        public bool IsFullscreen => false;

        public void PollInput(InputState input)
        {
            input.MousePosition = pointer;
            input.KeysDown.Clear();
            foreach (var k in held) input.KeysDown.Add(k);
            Array.Clear(input.MouseDown);
            if (pressLeft)
            {
                input.PressButton(MouseButton.Left);
                input.ReleaseButton(MouseButton.Left);
                pressLeft = false;
            }
        }

        public void Render(RenderFrame frame) => GpuResources.DrainReleased();
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
        public bool SaveScreenshot(string path) => false;
        public void SetFullscreen(bool fullscreen) { }
        public void PlaySound(AudioClip clip, float volume) { }
    }

    private readonly DevicePlatform _devices = new();
    private readonly EngineLoop _loop;

    public InputScriptTests()
    {
        EngineLoop.ResetAll();
        Application.SetDataDirectory(Directory.CreateTempSubdirectory("pathlink-script-").FullName);
        _loop = new EngineLoop(_devices);
    }

    public void Dispose()
    {
        var dir = Application.persistentDataPath;
        _loop.Shutdown();
        EngineLoop.ResetAll();
        Directory.Delete(dir, true);
    }

    private void Step() => _loop.Step(1 / 60f);

    [Fact]
    public void ScriptAndDevicesAddUpAndTheLastToMoveThePointerHasIt()
    {
        _devices.held.Add(Key.A);
        _loop.Script.PressKey(Key.B);
        Step();
        Assert.True(Input.GetKey(Key.A) && Input.GetKey(Key.B));
        Assert.True(Input.GetKeyDown(Key.B));

        // The script moves the pointer; it keeps it while the device pointer rests.
        _devices.pointer = new Vector2(10, 10);
        Step();
        _loop.Script.MoveMouse(new Vector2(500, 300));
        Step();
        Step();
        Assert.Equal(new Vector3(500, 420, 0), Input.mousePosition);
        // The device moves: the pointer is the device's again, and its click counts alongside the script's key.
        _devices.pointer = new Vector2(40, 20);
        _devices.pressLeft = true;
        _loop.Script.ReleaseKey(Key.B);
        Step();
        Assert.Equal(new Vector3(40, 700, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetKeyUp(Key.B) && Input.GetKey(Key.A));
    }
}
