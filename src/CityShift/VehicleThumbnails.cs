using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Interface;
using CityShift.Game.Flow;

namespace CityShift;

/// <summary>
/// Draws a picture of every vehicle of the vehicles list once the window is open and gives it to the
/// interface as "Thumbnails/" and the template's name, the sprite the vehicles' garage records name
/// (the progress strip and its unlock popup show it).
/// </summary>
internal static class VehicleThumbnails
{
    private const int Width = 256;
    private const int Height = 192;

    public static void Render(Runtime runtime, InterfaceDrawer drawer)
    {
        if (runtime.Renderer is not RaylibRenderer renderer || !runtime.Resources.Exists(VehiclesList.ResourcePathOfList))
        {
            return;
        }

        foreach (var template in runtime.Resources.Load<VehiclesList>(VehiclesList.ResourcePathOfList).VehiclesPrefabs)
        {
            if (template is not null)
            {
                drawer.Textures.Register(Sprites.ThumbnailPrefix + template.Name, renderer.RenderThumbnail(runtime, template, Width, Height));
            }
        }
    }
}
