/*
 * Checks how InputSystem tracks the device last used, with a version that lets readers notice a
 * change.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Input;

using SkyPatrol.Engine.Input;

public class LastDeviceTests
{
    [Fact]
    public void A_pointer_press_names_the_pointer_and_each_change_bumps_the_version_once()
    {
        var input = new InputSystem();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        int v = input.DeviceVersion;
        input.NoteDevice(InputDevice.Keyboard);
        input.NoteDevice(InputDevice.Keyboard);
        Assert.Equal((InputDevice.Keyboard, v + 1), (input.LastDevice, input.DeviceVersion));
        // Movement alone does not switch the device; a press does. The repeated keyboard note adds
        // nothing, so the total is v + 2.
        input.PointerMove(0, new Vector2(10f, 10f));
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.PointerDown(0, new Vector2(10f, 10f));
        Assert.Equal((InputDevice.Pointer, v + 2), (input.LastDevice, input.DeviceVersion));
    }
}
