using BenchmarkDotNet.Attributes;
using RiffRivals.Content.Art;
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.UI;

namespace RiffRivals.Bench;

/// <summary>Rasterizing what a battle loads: the first stage's back layer and a singer's pose, at a 1080-line screen.</summary>
[MemoryDiagnoser]
public class RasterizerBenchmark
{
    Sprite stage = null!, character = null!;
    (int w, int h) stageSize, characterSize;
    RgbaImage stagePixels = null!;
    byte[] stageBlocks = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = Stages.Get("stage").layers["back"];
        character = Characters.Get("bf").poses["idle0"];
        stageSize = SpriteAtlas.PixelSize(stage, 1f);
        characterSize = SpriteAtlas.PixelSize(character, 1f);
        stagePixels = VectorRasterizer.Rasterize(stage.drawing, stageSize.w, stageSize.h);
        stageBlocks = new byte[Bc3.Size(stageSize.w + 2, stageSize.h + 2)];
        Console.WriteLine($"// stage back {stageSize.w}x{stageSize.h}, {stage.drawing.shapes.Count} shapes; bf idle {characterSize.w}x{characterSize.h}, {character.drawing.shapes.Count} shapes");
    }

    [Benchmark] public RgbaImage Stage() => VectorRasterizer.Rasterize(stage.drawing, stageSize.w, stageSize.h);
    [Benchmark] public RgbaImage Character() => VectorRasterizer.Rasterize(character.drawing, characterSize.w, characterSize.h);

    /// <summary>The stage's pixels into blocks for a compressed page, with their border (no allocation).</summary>
    [Benchmark] public byte[] CompressStage()
    {
        Bc3.Encode(stagePixels.Pixels.AsSpan(0, stagePixels.Length), stagePixels.Width, stagePixels.Height, stageBlocks, border: 1);
        return stageBlocks;
    }
}
