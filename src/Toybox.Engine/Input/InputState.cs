using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Input as seen by this frame: touches (the mouse acts as finger 0), the pointer's buttons and
/// position, and keys. Filled once per frame by the platform; read by components.
/// Screen positions are in pixels from the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private const int MaxTouches = 16;
    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return touches[index];
    }

    /// <summary>The primary pointer's screen position (pixels, bottom-left origin).</summary>
    public Vec2 PointerPosition { get; private set; }

    /// <summary>True when the pointer is over the window.</summary>
    public bool PointerPresent { get; private set; }

    public bool GetButtonDown(int button) => (uint)button < 3 && buttonDown[button];

    public bool GetButton(int button) => (uint)button < 3 && buttonHeld[button];

    public bool GetButtonUp(int button) => (uint)button < 3 && buttonUp[button];

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>Any key, pointer button or touch went down in this frame.</summary>
    public bool AnyDown
    {
        get
        {
            if (keysDown.Count > 0 || buttonDown[0] || buttonDown[1] || buttonDown[2])
            {
                return true;
            }

            for (var i = 0; i < TouchCount; i++)
            {
                if (touches[i].Phase == TouchPhase.Began)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Starts a new frame's input: the platform then adds what happened.</summary>
    public void BeginFrame()
    {
        TouchCount = 0;
        keysDown.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
    }

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches)
        {
            touches[TouchCount++] = touch;
        }
    }

    public void SetPointer(Vec2 position, bool present)
    {
        PointerPosition = position;
        PointerPresent = present;
    }

    public void SetButton(int button, bool down, bool held, bool up)
    {
        buttonDown[button] = down;
        buttonHeld[button] = held;
        buttonUp[button] = up;
    }

    public void PressKey(Key key)
    {
        keysDown.Add(key);
        keysHeld.Add(key);
    }

    public void ReleaseKey(Key key) => keysHeld.Remove(key);
}

/// <summary>The running world's input.</summary>
public static class Input
{
    public static int TouchCount => World.RequireCurrent().Input.TouchCount;

    public static Touch GetTouch(int index) => World.RequireCurrent().Input.GetTouch(index);

    public static Vec2 PointerPosition => World.RequireCurrent().Input.PointerPosition;

    public static bool GetMouseButtonDown(int button) => World.RequireCurrent().Input.GetButtonDown(button);

    public static bool GetMouseButton(int button) => World.RequireCurrent().Input.GetButton(button);

    public static bool GetMouseButtonUp(int button) => World.RequireCurrent().Input.GetButtonUp(button);

    public static bool GetKeyDown(Key key) => World.RequireCurrent().Input.GetKeyDown(key);

    public static bool AnyDown => World.RequireCurrent().Input.AnyDown;
}
