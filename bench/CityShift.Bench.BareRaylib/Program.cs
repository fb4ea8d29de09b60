// The speed yardstick for the engine's renderer: the benchmark city (2,000 static boxes, 50 moving
// ones, a ground plane) drawn straight with Raylib-cs: one DrawMeshInstanced call per box colour,
// the same lit shader, the same 2048² sun shadow map. Prints "fps=<frames a second>" after
// measuring for the given seconds. Usage: CityShift.Bench.BareRaylib [seconds] [warm-up seconds]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityShift.Bench.BareRaylib;
using CityShift.Engine.Raylib;
using Raylib_cs;

// Turns two optional arguments into a measuring time and a warm-up time, then hands over to
// BareCity.Run, whose return value becomes the exit code. Run loads shaders, meshes and buffers
// once, then repeats a frame of three steps: sort the boxes into per-colour instance arrays, draw
// them into the shadow map from the sun, and draw the lit scene that samples that map. Begin3D
// sets the matrices for both passes. Numbers are parsed with the invariant culture, so "2.5" reads
// the same on every machine.
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
var warmUp = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 1.5;
return BareCity.Run(seconds, warmUp);

namespace CityShift.Bench.BareRaylib
{
    internal static unsafe class BareCity
    {
        /// <summary>
        /// Maps depth from the 0..1 that System.Numerics projections produce to OpenGL's -1..1. It
        /// is multiplied on the right of a projection, giving z' = 2z - w: with w = 1, depth 0
        /// becomes -1, 0.5 becomes 0 and 1 stays 1.
        /// </summary>
        private static readonly Matrix4x4 DepthToDevice = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

        public static int Run(double seconds, double warmUp)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "CityShift bare Raylib");
            // Zero lifts Raylib's frame cap; with a cap the result would show the limit and not
            // the cost of drawing.
            Raylib.SetTargetFPS(0);

            var lit = Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.LitVariant(shadows: true, seeThrough: false, textured: true));
            var depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            // DrawMeshInstanced feeds the per-instance matrices to the attribute found in the
            // MatrixModel slot, so both shaders must have it set before they draw.
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
            depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
            // Material map n is bound through location MapAlbedo + n, so this ties the shadowMap
            // sampler to Maps[1], which receives the depth texture below.
            lit.Locs[(int)ShaderLocationIndex.MapAlbedo + 1] = Raylib.GetShaderLocation(lit, "shadowMap");
            var litMaterial = Raylib.LoadMaterialDefault();
            litMaterial.Shader = lit;
            var depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depth;
            var cube = Raylib.GenMeshCube(1f, 1f, 1f);
            var plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);

            var city = BenchCity.Create();
            var colours = city.Colours;
            var groups = new Matrix4x4[colours.Length][];
            var counts = new int[colours.Length];
            for (var c = 0; c < colours.Length; c++)
            {
                // Sized for the whole city, so a group cannot overflow however the colours are
                // spread, and the frame loop can refill it without allocating.
                groups[c] = new Matrix4x4[city.Boxes.Length];
            }

            var shadowSize = 2048;
            var frame = Rlgl.LoadFramebuffer();
            var depthTexture = new Texture2D { Id = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false), Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
            Rlgl.EnableFramebuffer(frame);
            Rlgl.FramebufferAttach(frame, depthTexture.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            // The depth texture also stands in the Texture slot because BeginTextureMode takes the
            // viewport size from there; the framebuffer itself has only a depth attachment.
            var shadowTarget = new RenderTexture2D { Id = frame, Texture = depthTexture, Depth = depthTexture };

            int Loc(string name) => Raylib.GetShaderLocation(lit, name);
            int sunDirection = Loc("sunDirection"), sunColor = Loc("sunColor"), ambientSky = Loc("ambientSky"), ambientGround = Loc("ambientGround");
            int viewPos = Loc("viewPos"), fogColor = Loc("fogColor"), fogRange = Loc("fogRange"), shadowTexel = Loc("shadowTexel");
            int shadowStrength = Loc("shadowStrength"), lightVp = Loc("lightVP"), texTransform = Loc("texTransform");
            int emissive = Loc("emissive"), unlit = Loc("unlit");

            var clock = Stopwatch.StartNew();
            var frames = 0;
            // Negative means still warming up; the loop replaces it once with the time measuring
            // began.
            double measureStart = -1;
            long allocatedStart = 0;
            while (!Raylib.WindowShouldClose())
            {
                var now = clock.Elapsed.TotalSeconds;
                // Frames and allocations are counted from here, which leaves the warm-up out of
                // both figures. With a warm-up of 0 this happens on the first pass.
                if (measureStart < 0 && now >= warmUp)
                {
                    measureStart = now;
                    frames = 0;
                    allocatedStart = GC.GetAllocatedBytesForCurrentThread();
                }

                if (measureStart >= 0 && now - measureStart >= seconds)
                {
                    break;
                }

                var time = (float)now;
                // Only the counts are reset. Old matrices stay in the groups, but each draw passes
                // its count, so entries beyond it are not drawn.
                Array.Clear(counts);
                for (var i = 0; i < city.Boxes.Length; i++)
                {
                    var box = city.Boxes[i];
                    var m = box.Matrix;
                    if (box.Moving)
                    {
                        // M42 is the height in a row-vector matrix. Since m is a copy, the offset
                        // starts from the stored height each frame and does not build up: a box at
                        // height 9 stays between 7 and 11.
                        m.M42 += MathF.Sin((time * box.Speed) + box.Phase) * 2f;
                    }

                    // System.Numerics keeps the translation in the fourth row, while Raylib
                    // expects it in the fourth column, hence the transpose.
                    groups[box.Colour][counts[box.Colour]++] = Matrix4x4.Transpose(m);
                }

                var eye = city.Eye;
                var view = Matrix4x4.CreateLookAtLeftHanded(eye, city.Target, Vector3.UnitY);
                var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(55f * MathF.PI / 180f, 1280f / 720f, 0.3f, 600f);
                var forward = Vector3.Normalize(city.Target - eye);
                var sun = city.Sun;
                var radius = 40f;
                // The shadow volume is centred 40 units ahead of the camera and spans 80 by 80.
                // The light stands back 2 * 40 + 60 = 140 units against the sun's direction, and
                // the far plane lies at 140 + 80 = 220, so the volume reaches 80 units beyond the
                // centre.
                var centre = eye + (forward * radius);
                var back = (radius * 2f) + 60f;
                var lightView = Matrix4x4.CreateLookAtLeftHanded(centre - (sun * back), centre, Vector3.UnitY);
                var lightProjection = Matrix4x4.CreateOrthographicLeftHanded(radius * 2f, radius * 2f, 0.5f, back + (radius * 2f));

                Raylib.BeginDrawing();
                // The shadow pass has to come first, because the lit shader reads this depth in
                // the same frame.
                Raylib.BeginTextureMode(shadowTarget);
                Raylib.ClearBackground(Color.White);
                Begin3D(lightView, lightProjection);
                for (var c = 0; c < colours.Length; c++)
                {
                    fixed (Matrix4x4* p = groups[c])
                    {
                        Raylib.DrawMeshInstanced(cube, depthMaterial, p, counts[c]);
                    }
                }

                Raylib.EndMode3D();
                Raylib.EndTextureMode();

                // Clears depth as well as colour; the gradient then covers the colour before the
                // 3D pass begins.
                Raylib.ClearBackground(new Color(199, 219, 237, 255));
                Raylib.DrawRectangleGradientV(0, 0, 1280, 720, new Color(97, 153, 224, 255), new Color(199, 219, 237, 255));
                Begin3D(view, projection);
                SetVec3(lit, sunDirection, sun);
                SetVec3(lit, sunColor, new Vector3(1f, 0.96f, 0.88f));
                SetVec3(lit, ambientSky, new Vector3(0.52f, 0.6f, 0.72f));
                SetVec3(lit, ambientGround, new Vector3(0.34f, 0.31f, 0.28f));
                SetVec3(lit, viewPos, eye);
                SetVec3(lit, fogColor, new Vector3(0.78f, 0.86f, 0.93f));
                var fog = new Vector2(60f, 300f);
                Raylib.SetShaderValue(lit, fogRange, &fog, ShaderUniformDataType.Vec2);
                var texel = 1f / shadowSize;
                Raylib.SetShaderValue(lit, shadowTexel, &texel, ShaderUniformDataType.Float);
                var strength = 0.8f;
                Raylib.SetShaderValue(lit, shadowStrength, &strength, ShaderUniformDataType.Float);
                var zero = 0f;
                Raylib.SetShaderValue(lit, unlit, &zero, ShaderUniformDataType.Float);
                var tex = new Vector4(1f, 1f, 0f, 0f);
                Raylib.SetShaderValue(lit, texTransform, &tex, ShaderUniformDataType.Vec4);
                var black = Vector3.Zero;
                Raylib.SetShaderValue(lit, emissive, &black, ShaderUniformDataType.Vec3);
                // Must combine the same matrices as the shadow pass, DepthToDevice included, or
                // the looked-up depths would not match the stored ones.
                Raylib.SetShaderValueMatrix(lit, lightVp, Matrix4x4.Transpose(lightView * lightProjection * DepthToDevice));
                litMaterial.Maps[1].Texture = depthTexture;
                var ground = Matrix4x4.Transpose(city.Ground);
                litMaterial.Maps[0].Color = new Color(154, 163, 154, 255);
                // The ground goes through the instanced path with a count of one, since the lit
                // shader takes its model matrix from the instance attribute. It is absent from the
                // shadow pass, so it receives shadows but casts none.
                Raylib.DrawMeshInstanced(plane, litMaterial, &ground, 1);
                for (var c = 0; c < colours.Length; c++)
                {
                    litMaterial.Maps[0].Color = colours[c];
                    fixed (Matrix4x4* p = groups[c])
                    {
                        Raylib.DrawMeshInstanced(cube, litMaterial, p, counts[c]);
                    }
                }

                Raylib.EndMode3D();
                Raylib.EndDrawing();
                frames++;
            }

            var elapsed = clock.Elapsed.TotalSeconds - measureStart;
            // Read before the report is formatted, so the report's own strings are not counted. It
            // covers managed allocations on this thread only.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
            Raylib.CloseWindow();
            // Math.Max keeps the division defined when no frame was measured, as with a measuring
            // time of 0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps={frames / elapsed:F1} frames={frames} bytesPerFrame={(double)allocated / Math.Max(1, frames):F1}"));
            return 0;
        }

        private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
        {
            // This camera only serves to enter 3D mode, which turns on depth testing. BeginMode3D
            // loads matrices of its own, so the two calls below must follow it to replace them;
            // the caller ends the mode with EndMode3D.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * DepthToDevice));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }

        private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }
}
