using Shim = ShimSkiaSharp;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// What drawing an art file asks of the rasterizer, read from the drawing's commands before any is drawn:
/// the share of the picture each command covers, times what it does to each pixel there. A filter costs
/// far more a pixel than a fill (a dilation grows with its radius), so a small file of filtered shapes
/// can ask for minutes of drawing; that is found here, at the size asked, instead of after the drawing.
/// </summary>
/// <remarks>
/// The unit is a step: filling one pixel with a colour. Measured here a step is about half a nanosecond,
/// a blurred pixel about 50 steps, a dilated one 600 and 60 more for every pixel of radius; a filter also
/// reads the picture beyond its own area, as far as its blur or radius reaches, and each drawing command
/// and each filter costs some steps whatever its size. Clips are not followed, so the figure errs high.
/// </remarks>
internal sealed class SvgDrawWork
{
    private const double Fill = 1;
    private const double Layer = 2;
    private const double Image = 2;
    private const double FilterPass = 50;
    private const double Blur = 50;
    private const double Morphology = 600;
    private const double MorphologyPerRadiusPixel = 60;
    private const double NoiseOctave = 5;
    private const double ConvolutionKernelCell = 80;
    private const double Lighting = 400;
    private const double Combining = 60;
    private const double ColourChange = 10;
    private const double EachCommand = 10_000;
    private const double EachFilter = 500_000;

    // Steps whatever the size; steps a pixel of the whole picture; and the part of those that grows with
    // the scale it is drawn at (a radius in drawing units is more pixels in a bigger picture).
    private double _fixed;
    private double _steps;
    private double _stepsPerScale;
    private readonly Shim.SKRect _picture;

    private SvgDrawWork(Shim.SKRect picture) => _picture = picture;

    /// <summary>
    /// Steps to draw the whole picture at width × height, in that many bands: each band goes through
    /// every command again, and pays each one's and each filter's own cost again.
    /// </summary>
    public double StepsAt(int width, int height, int bands = 1)
    {
        double pixels = (double)width * height;
        double pictureArea = (double)_picture.Width * _picture.Height;
        double scale = pictureArea > 0 ? Math.Sqrt(pixels / pictureArea) : 0;
        return _fixed * Math.Max(1, bands) + pixels * (_steps + _stepsPerScale * scale);
    }

    public static SvgDrawWork Of(Shim.SKPicture model)
    {
        var work = new SvgDrawWork(model.CullRect);
        work.Add(model, Shim.SKMatrix.Identity, depth: 0);
        return work;
    }

    private void Add(Shim.SKPicture picture, Shim.SKMatrix start, int depth)
    {
        if (picture.Commands is null || depth > 8)
            return;
        var matrices = new Stack<Shim.SKMatrix>();
        var matrix = start;
        foreach (var command in picture.Commands)
        {
            _fixed += EachCommand;
            switch (command)
            {
                case Shim.SaveCanvasCommand:
                    matrices.Push(matrix);
                    break;
                case Shim.SaveLayerCanvasCommand layer:
                    matrices.Push(matrix);
                    AddPainted(layer.Bounds, layer.Paint, matrix, Layer);
                    break;
                case Shim.RestoreCanvasCommand:
                    if (matrices.Count > 0) matrix = matrices.Pop();
                    break;
                case Shim.SetMatrixCanvasCommand set:
                    matrix = Concat(start, set.TotalMatrix);
                    break;
                case Shim.DrawPathCanvasCommand draw:
                    AddPainted(draw.Path?.Bounds, draw.Paint, matrix, Fill);
                    break;
                case Shim.DrawImageCanvasCommand image:
                    AddPainted(image.Dest, image.Paint, matrix, Image);
                    break;
                case Shim.DrawPictureCanvasCommand inner when inner.Picture is not null:
                    Add(inner.Picture, matrix, depth + 1);
                    break;
            }
        }
    }

    // What a command draws over its bounds with its paint; a filter reads beyond them, as far as it reaches.
    private void AddPainted(Shim.SKRect? bounds, Shim.SKPaint? paint, Shim.SKMatrix matrix, double steps)
    {
        double perScale = 0, reach = 0;
        if (paint is not null)
        {
            steps += Shader(paint.Shader) + (paint.ColorFilter is null ? 0 : ColourChange);
            if (paint.ImageFilter is not null)
            {
                var chain = new FilterChain();
                steps += chain.Steps(paint.ImageFilter);
                perScale = MorphologyPerRadiusPixel * chain.Radius * Scale(matrix);
                reach = chain.Reach;
                _fixed += EachFilter;
            }
        }
        double share = 1;
        if (bounds is { } rect && matrix.Persp0 == 0 && matrix.Persp1 == 0)
        {
            var mapped = Map(rect, reach, matrix);
            double width = Overlap(mapped.Left, mapped.Right, _picture.Left, _picture.Right);
            double height = Overlap(mapped.Top, mapped.Bottom, _picture.Top, _picture.Bottom);
            double area = (double)_picture.Width * _picture.Height;
            share = area > 0 && double.IsFinite(width * height) ? Math.Clamp(width * height / area, 0, 1) : 1;
        }
        _steps += share * steps;
        _stepsPerScale += share * perScale;
    }

    /// <summary>
    /// A filter tree, each filter once (an input used twice is made once): its steps a pixel, how far it
    /// reads beyond its area and its dilations' radii added up, both in drawing units.
    /// </summary>
    private sealed class FilterChain
    {
        private readonly HashSet<Shim.SKImageFilter> _seen = new(ReferenceEqualityComparer.Instance);

        public double Radius { get; private set; }
        public double Reach { get; private set; }

        public double Steps(Shim.SKImageFilter? filter)
        {
            if (filter is null || !_seen.Add(filter))
                return 0;
            return FilterPass + filter switch
            {
                Shim.BlurImageFilter blur => Reaching(3 * Math.Max(Math.Abs(blur.SigmaX), Math.Abs(blur.SigmaY)), Blur + Steps(blur.Input)),
                Shim.DilateImageFilter dilate => Morph(dilate.RadiusX, dilate.RadiusY) + Steps(dilate.Input),
                Shim.ErodeImageFilter erode => Morph(erode.RadiusX, erode.RadiusY) + Steps(erode.Input),
                Shim.MatrixConvolutionImageFilter convolution =>
                    ConvolutionKernelCell * Math.Max(1, convolution.KernelSize.Width) * (double)Math.Max(1, convolution.KernelSize.Height) + Steps(convolution.Input),
                Shim.PaintImageFilter paint => Shader(paint.Paint?.Shader),
                Shim.ShaderImageFilter shader => Shader(shader.Shader),
                Shim.DisplacementMapEffectImageFilter displacement =>
                    Reaching(Math.Abs(displacement.Scale) / 2, Combining + Steps(displacement.Displacement) + Steps(displacement.Input)),
                Shim.ArithmeticImageFilter arithmetic => Combining + Steps(arithmetic.Background) + Steps(arithmetic.Foreground),
                Shim.BlendModeImageFilter blend => Combining + Steps(blend.Background) + Steps(blend.Foreground),
                Shim.MergeImageFilter merge => Combining + (merge.Filters ?? []).Sum(Steps),
                Shim.ColorFilterImageFilter colour => ColourChange + Steps(colour.Input),
                Shim.OffsetImageFilter offset => Reaching(Math.Max(Math.Abs(offset.Dx), Math.Abs(offset.Dy)), Steps(offset.Input)),
                Shim.TileImageFilter tile => Steps(tile.Input),
                Shim.PointLitDiffuseImageFilter light => Lighting + Steps(light.Input),
                Shim.PointLitSpecularImageFilter light => Lighting + Steps(light.Input),
                Shim.DistantLitDiffuseImageFilter light => Lighting + Steps(light.Input),
                Shim.DistantLitSpecularImageFilter light => Lighting + Steps(light.Input),
                Shim.SpotLitDiffuseImageFilter light => Lighting + Steps(light.Input),
                Shim.SpotLitSpecularImageFilter light => Lighting + Steps(light.Input),
                _ => 0,
            };
        }

        private double Reaching(double distance, double steps)
        {
            if (double.IsFinite(distance)) Reach += distance;
            return steps;
        }

        private double Morph(int radiusX, int radiusY)
        {
            Radius += Math.Max(0, radiusX) + Math.Max(0, radiusY);
            Reach += Math.Max(0, Math.Max(radiusX, radiusY));
            return Morphology;
        }
    }

    private static double Shader(Shim.SKShader? shader) => shader switch
    {
        Shim.PerlinNoiseTurbulenceShader noise => NoiseOctave * Math.Max(1, noise.NumOctaves),
        Shim.PerlinNoiseFractalNoiseShader noise => NoiseOctave * Math.Max(1, noise.NumOctaves),
        null => 0,
        _ => Fill,
    };

    // How much the matrix enlarges lengths, on average over both axes.
    private static double Scale(Shim.SKMatrix m)
    {
        double determinant = Math.Abs((double)m.ScaleX * m.ScaleY - (double)m.SkewX * m.SkewY);
        return double.IsFinite(determinant) ? Math.Sqrt(determinant) : 1;
    }

    private static Shim.SKMatrix Concat(Shim.SKMatrix a, Shim.SKMatrix b) => new()
    {
        ScaleX = a.ScaleX * b.ScaleX + a.SkewX * b.SkewY,
        SkewX = a.ScaleX * b.SkewX + a.SkewX * b.ScaleY,
        TransX = a.ScaleX * b.TransX + a.SkewX * b.TransY + a.TransX,
        SkewY = a.SkewY * b.ScaleX + a.ScaleY * b.SkewY,
        ScaleY = a.SkewY * b.SkewX + a.ScaleY * b.ScaleY,
        TransY = a.SkewY * b.TransX + a.ScaleY * b.TransY + a.TransY,
        Persp0 = b.Persp0,
        Persp1 = b.Persp1,
        Persp2 = b.Persp2 == 0 ? 1 : b.Persp2,
    };

    private static (double Left, double Top, double Right, double Bottom) Map(Shim.SKRect r, double grow, Shim.SKMatrix m)
    {
        double left = double.MaxValue, top = double.MaxValue, right = double.MinValue, bottom = double.MinValue;
        double x0 = r.Left - grow, x1 = r.Right + grow, y0 = r.Top - grow, y1 = r.Bottom + grow;
        foreach (var (x, y) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
        {
            double mx = m.ScaleX * x + m.SkewX * y + m.TransX;
            double my = m.SkewY * x + m.ScaleY * y + m.TransY;
            left = Math.Min(left, mx);
            right = Math.Max(right, mx);
            top = Math.Min(top, my);
            bottom = Math.Max(bottom, my);
        }
        return (left, top, right, bottom);
    }

    private static double Overlap(double from, double to, double start, double end) =>
        Math.Max(0, Math.Min(to, end) - Math.Max(from, start));
}
