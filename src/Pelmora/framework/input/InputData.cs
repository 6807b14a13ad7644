using Platform.Diagnostics;
using Platform.Input;
using Platform.Scene;

namespace Tebrin.Game.Common;

/// <summary>The sampling component on "InputData": reads the frame's input in its frame callback and
/// accumulates it into the records; <see cref="Reset"/> clears the edges once per logic step.</summary>
public class InputData : Component
{
    private readonly Dictionary<Key, InputKeyData> _registerEvents = [];
    private readonly List<InputKeyData> _data = [];
    private readonly MouseData[] _mouseData = [new MouseData(), new MouseData(), new MouseData()];
    private readonly TouchData _touchData = new();
    private bool _mouseWasEnabled = true;

    public void RegisterKeyCodeEvent(Key keyCode)
    {
        if (_registerEvents.ContainsKey(keyCode)) return;
        var data = new InputKeyData(keyCode);
        _registerEvents.Add(keyCode, data);
        _data.Add(data);
    }

    public void RemoveKeyCodeEvent(Key keyCode)
    {
        if (_registerEvents.Remove(keyCode, out var data)) _data.Remove(data);
    }

    public InputKeyData? GetKeyData(Key keyCode)
    {
        if (_registerEvents.TryGetValue(keyCode, out var data)) return data;
        Log.Error("需要先用InputManagerd的RegisterKeyCodeEvent函数注册按键再访问数据!");
        return null;
    }

    /// <summary>The record of mouse button 0, 1 or 2; null for any other index.</summary>
    public MouseData? GetMouseData(int index) => (uint)index < (uint)_mouseData.Length ? _mouseData[index] : null;

    public TouchData GetTouchData() => _touchData;

    protected override void OnFrame() => Sample(InputHub.Frame);

    internal void Sample(InputFrame frame)
    {
        foreach (var key in _data)
        {
            if (frame.IsKeyHeld(key.KeyCode))
            {
                key.Hold = true;
                key.FinalHold = true;
                if (frame.WasKeyPressed(key.KeyCode)) key.Down += 1;
            }
            else
            {
                key.FinalHold = false;
                if (frame.WasKeyReleased(key.KeyCode)) key.Up += 1;
            }
        }

        if (InputManager.EnableMouse)
        {
            if (!_mouseWasEnabled) ForgetMouseWhileOff();
            _mouseWasEnabled = true;
            SampleMouse(frame);
        }
        else
        {
            _mouseWasEnabled = false;
        }

        if (InputManager.EnableTouch) SampleTouches(frame);
    }

    /// <summary>The per-step clear. Position, delta and the latest held state stay.</summary>
    public void Reset()
    {
        foreach (var key in _data) key.Reset();
        if (InputManager.EnableMouse)
        {
            foreach (var mouse in _mouseData) mouse.Reset();
        }
        else
        {
            _mouseWasEnabled = false;
        }
        if (InputManager.EnableTouch) _touchData.Reset();
    }

    private void SampleMouse(InputFrame frame)
    {
        var pointer = frame.PointerPosition;
        for (var b = 0; b < _mouseData.Length; b++)
        {
            var mouse = _mouseData[b];
            if (frame.IsButtonHeld(b))
            {
                mouse.Hold = true;
                mouse.FinalHold = true;
                if (frame.WasButtonPressed(b)) mouse.Down += 1;
            }
            else
            {
                mouse.FinalHold = false;
                if (frame.WasButtonReleased(b)) mouse.Up += 1;
            }
            if (mouse.First) mouse.First = false;
            else mouse.DeltaPosition = pointer - mouse.Position;
            mouse.Position = pointer;
        }
    }

    // Edges counted before the mouse was switched off were never cleared by the steps that ran while it
    // was off; without this they would replay as new in the first step after the switch. The position
    // restarts too, so the first delta does not span the whole time the mouse was off.
    private void ForgetMouseWhileOff()
    {
        foreach (var mouse in _mouseData)
        {
            mouse.Reset();
            mouse.First = true;
            mouse.DeltaPosition = default;
        }
    }

    private void SampleTouches(InputFrame frame)
    {
        var touches = frame.Touches;
        var fingers = _touchData.Finger;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var index = FindFinger(touch.FingerId);
            if (index < 0)
            {
                if (_touchData.FingerCount >= InputManager.MaxTouchFinger || _touchData.FingerCount >= fingers.Length) continue;
                index = _touchData.FingerCount;
                _touchData.Reset(index);
                _touchData.FingerCount += 1;
            }
            fingers[index].SetFingerDataWithTouch(touch);
        }
        for (var i = 0; i < fingers.Length; i++)
        {
            if (!HasTouch(touches, fingers[i].Id)) fingers[i].Hold = false;
        }
    }

    private int FindFinger(int fingerId)
    {
        for (var i = 0; i < _touchData.FingerCount; i++)
        {
            if (_touchData.Finger[i].Id == fingerId) return i;
        }
        return -1;
    }

    private static bool HasTouch(IReadOnlyList<TouchPoint> touches, int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId) return true;
        }
        return false;
    }
}
