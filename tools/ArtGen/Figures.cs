// The LCD figures. Coordinates are in each figure's own viewBox; every figure is drawn
// facing the way the left half of the panel needs (the right half mirrors them).
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>
/// Builds figures as filled outlines from numeric coordinates, using the shape and boolean helpers
/// of G. The usual order is to join the solid parts with Union, take out eyes, seams and grooves
/// with Diff, and join islands such as pupils back in last; swapping these steps would fill a
/// groove or swallow a pupil. A seam is usually a stroke laid along a body's edge and clipped with
/// Inter to the place where another part crosses it. The methods share only constants and fixed
/// tables, so they can be called in any order. A figure's W and H constants must be kept in step
/// with its coordinates.
/// </summary>
static class Figures
{
    // ---- Warbo, the player: a round little fighter facing left, arm out to hold the shield.
    public const float WarboW = 72, WarboH = 88;

    /// <summary>
    /// Draws the body that the variants of Warbo start from. With headband set, a strip is also cut
    /// across the top of the head; the caller adds the knot and whatever else sticks out.
    /// </summary>
    static SKPath WarboBase(bool headband)
    {
        var body = Circle(34, 52, 24);
        var feet = Union(Ellipse(24, 80, 9.5f, 5.5f), Ellipse(44, 80, 9.5f, 5.5f));
        var arm = Tube(4.2f, 3.6f, 18, 56, 13, 57, 8, 55, 4, 53);
        var hand = Circle(4.5f, 53, 4.5f);
        var backArm = Tube(3.6f, 3.2f, 55, 58, 59, 61, 61, 65, 60, 68);
        var s = Union(body, feet, arm, hand, backArm);
        // Seams: where the feet meet the body, and where the arms leave it.
        var seam = Inter(Stroke(Circle(34, 52, 24.6f), 1.8f), Rect(0, 68, 72, 20));
        // The stroke is centred on radius 24.6 and 1.6 wide, so it removes radii 23.8 to 25.4,
        // right at the edge of the body of radius 24. The rectangle keeps only the arc where the
        // front arm crosses; without it the cut would run round the whole body.
        var armSeam = Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(0, 48, 20, 14));
        var backSeam = Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(50, 54, 12, 12));
        s = Diff(s, seam, armSeam, backSeam);
        // Face: two eyes looking ahead, determined brows, a firm little grin.
        var eyes = Union(Ellipse(20.5f, 47, 4.4f, 5.8f), Ellipse(33, 47, 4.4f, 5.8f));
        var brows = Union(Line(14.5f, 37.5f, 24, 40.5f, 2.6f), Line(29.5f, 40.5f, 38.5f, 37.5f, 2.6f));
        var mouth = Tube(1.3f, 1.3f, 17, 59, 20, 62, 25, 62, 28, 59);
        s = Diff(s, eyes, brows, mouth);
        // Pupils go back in after the eye holes are cut. They sit 1.5 left of and 1 below the eye
        // centres and are small enough to touch no edge, so they stay islands and give the gaze
        // its direction.
        s = Union(s, Circle(19, 48, 2.3f), Circle(31.5f, 48, 2.3f));
        if (headband)
        {
            // The strip runs from y 31.5 to 34.7 and, clipped to radius 30, is wider than the head
            // there, so it parts the crown from the face. The brows start at about 36.2, which
            // leaves a solid line of about 1.5 between band and brows.
            var band = Inter(Rect(0, 31.5f, 72, 3.2f), Circle(34, 52, 30));
            s = Diff(s, band);
        }
        return s;
    }

    /// <summary>
    /// These names must match the case labels in Warbo exactly, capitals included, because any
    /// other name makes it throw.
    /// </summary>
    public static readonly string[] Variants = { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" };

    /// <summary>
    /// Returns one variant by name. A variant takes the common body, joins its own parts to it and,
    /// where a part would melt into the body, cuts the seam again afterwards.
    /// </summary>
    public static SKPath Warbo(string variant)
    {
        switch (variant)
        {
            case "Default":
                {
                    // The only variant that asks for the headband strip, since the tails below
                    // belong to it.
                    var s = WarboBase(true);
                    // The knot of the headband streams out behind.
                    var tails = Union(Tube(2.8f, 1.2f, 57, 35, 61, 31, 65, 34, 71, 27),
                                      Tube(2.8f, 1.2f, 57, 38, 62, 38, 64, 44, 70, 43),
                                      Circle(57, 36.5f, 3.6f));
                    // The knot's centre is about 27.7 from the body's centre, just more than the
                    // two radii 24 + 3.6, so a hairline gap keeps knot and head apart. Moving the
                    // knot even slightly towards the head would fuse them.
                    return Union(s, tails);
                }
            case "Tsuno":
                {
                    var horns = Union(Tube(5.5f, 0.8f, 24, 33, 22, 26, 16, 20, 17, 10),
                                      Tube(5.5f, 0.8f, 42, 33, 45, 26, 52, 21, 52, 11));
                    var s = Union(WarboBase(false), horns);
                    // The horn roots overlap the head, so the seam is cut after the union; cut
                    // earlier, the horns would fill it again. The rectangle limits it to the top
                    // of the head, y 26 to 34.
                    return Diff(s, Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(10, 26, 48, 8)));
                }
            case "Kiba":
                {
                    var s = WarboBase(false);
                    // Opens the mouth wide over the small grin that the common body already has,
                    // so nothing of that grin remains visible.
                    s = Diff(s, D("M14,56 L30,56 Q29,66 21,66 Q15,65 14,56 Z"));
                    // The fangs start at y 55, one unit above the mouth's upper edge at 56, so
                    // they fuse with the face. Their tips end at 62.5, short of the mouth's floor
                    // at 66, and hang free.
                    var fangs = Union(Poly(16, 55, 20.5f, 55, 18.5f, 62.5f), Poly(23.5f, 55, 28, 55, 25.5f, 62.5f));
                    return Union(s, fangs);
                }
            case "Shippo":
                {
                    var tail = Union(Tube(3.6f, 2.4f, 56, 70, 66, 72, 70, 62, 66, 52),
                                     Ellipse(65.5f, 48, 5, 6.5f));
                    var s = Union(WarboBase(false), tail);
                    // Cuts the body's edge through the root of the tail, after the union so that
                    // the tail cannot cover it.
                    return Diff(s, Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(50, 62, 14, 14)));
                }
            case "Hane":
                {
                    var wing = D("M50,44 C56,30 64,22 71,20 C71,28 70,34 67,40 C69,41 69,44 66,47 C67,49 66,52 62,54 C60,56 56,56 54,55 Z");
                    var s = Union(WarboBase(false), wing);
                    // One seam where the wing meets the body, and two grooves of constant radius
                    // 0.8, thus 1.6 wide, that divide the feathers.
                    var cuts = Union(Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(46, 36, 20, 22)),
                                     Tube(0.8f, 0.8f, 58, 50, 61, 45, 64, 40, 67, 34),
                                     Tube(0.8f, 0.8f, 57, 45, 60, 40, 63, 34, 67, 27));
                    return Diff(s, cuts);
                }
            case "Girl":
                {
                    var hair = D("M44,29 C58,30 64,44 64,58 C64,66 67,71 70,74 C62,75 56,71 55,64 Z");
                    // The outline stroked further down repeats these coordinates, so a change to
                    // the bow must be made in both places.
                    var bow = Union(Poly(38, 26, 30, 18, 30, 32), Poly(38, 26, 48, 17, 47, 33), Circle(38.5f, 25.5f, 3.4f));
                    var s = Union(WarboBase(false), hair);
                    s = Diff(s, Inter(Stroke(Circle(34, 52, 24.6f), 1.6f), Rect(44, 28, 20, 40)));
                    // A stroke of width 3.2 removes 1.6 on either side of the bow's outline.
                    // Joining the bow again afterwards restores the inner half, which leaves a
                    // clear margin of 1.6 between bow and hair.
                    s = Diff(s, Stroke(Union(Poly(38, 26, 30, 18, 30, 32), Poly(38, 26, 48, 17, 47, 33), Circle(38.5f, 25.5f, 3.4f)), 3.2f));
                    return Union(s, bow);
                }
            case "Arcade":
                {
                    // The crown is a circle slightly larger than the head, kept only between y 20
                    // and 32; the second shape is the peak, pointing left like the face.
                    var cap = Union(Inter(Circle(35, 50, 26.5f), Rect(0, 20, 72, 12)), D("M2,32 Q10,27 22,28 L22,33 L2,34 Z"));
                    var s = Diff(WarboBase(false), Rect(0, 31, 72, 2.2f));
                    s = Union(s, Diff(cap, Star(36, 27.5f, 5f, 2.2f)), Circle(36, 21.5f, 2.4f));
                    // The crown reaches down to y 32 and covers part of the strip just cut from
                    // the head. Cutting from 32 to 33.6 after the union keeps cap and face apart.
                    s = Diff(s, Rect(0, 32, 72, 1.6f));
                    return s;
                }
        }
        // Reached only for an unknown name, as the cases above all return.
        throw new ArgumentException(variant);
    }

    /// <summary>
    /// Makes a five-pointed star from ten corners that alternate between the outer radius ro and
    /// the inner radius ri.
    /// </summary>
    public static SKPath Star(float cx, float cy, float ro, float ri)
    {
        var pts = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting at -90 degrees, which is straight up because
            // y grows downwards. With ro 5 and ri 2.2, corner 0 is at (cx, cy - 5) and corner 1 at
            // about (cx + 1.3, cy - 1.8).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? ro : ri;
            pts.Add(cx + r * MathF.Cos(a)); pts.Add(cy + r * MathF.Sin(a));
        }
        return Poly(pts.ToArray());
    }

    // ---- Shield: a tall kite shield with a rim and a boss.
    public const float ShieldW = 22, ShieldH = 66;
    /// <summary>
    /// Rim and boss are strokes, so Diff removes narrow rings and leaves what they enclose. The
    /// boss ring, centred on radius 4.2 and 1.4 wide, takes out radii 3.5 to 4.9 and leaves a solid
    /// disc in the middle.
    /// </summary>
    public static SKPath Shield()
    {
        var outer = D("M1.5,7 Q11,0 20.5,7 L20.5,38 Q20.5,55 11,65 Q1.5,55 1.5,38 Z");
        var rim = Stroke(D("M5,9.5 Q11,5 17,9.5 L17,38 Q17,51 11,59 Q5,51 5,38 Z"), 1.5f);
        var boss = Stroke(Circle(11, 31, 4.2f), 1.4f);
        return Diff(outer, rim, boss);
    }

    // ---- Kraken resting in the water: dome head, wide eyes, tentacles curled on the surface.
    public const float KrakenRestW = 80, KrakenRestH = 72;
    public static SKPath KrakenRest()
    {
        var head = Union(Ellipse(40, 25, 19, 21), Ellipse(40, 40, 16, 9));
        var t1 = Tube(5.2f, 1.3f, 28, 42, 18, 52, 6, 56, 5, 46, 5, 46, 4, 38, 13, 37, 13, 43);
        var t2 = Tube(5f, 1.3f, 34, 46, 30, 58, 24, 68, 14, 66, 14, 66, 9, 65, 10, 59, 14, 60);
        var half = Union(t1, t2);
        // Only the left tentacles are written out. Mirroring at width 80 maps x to 80 - x, so the
        // axis is x 40, the centre of the head; the head must stay there for the figure to be
        // symmetric.
        var s = Union(head, half, MirrorX(half, 80));
        s = Diff(s, Union(Ellipse(32, 27, 5, 6.2f), Ellipse(48, 27, 5, 6.2f)));
        // Both pupils are shifted 1.5 right and 1.5 down. They are placed by hand, because
        // mirrored pupils would look in opposite directions.
        s = Union(s, Circle(33.5f, 28.5f, 2.6f), Circle(49.5f, 28.5f, 2.6f));
        // Lids half closed: a calm, waiting look.
        s = Diff(s, Union(Line(26.5f, 21.5f, 37.5f, 21.5f, 2), Line(42.5f, 21.5f, 53.5f, 21.5f, 2)));
        // A row of suckers along the two outer tentacles.
        foreach (var (x, y) in new[] { (20f, 50.5f), (13f, 53.5f) })
        {
            // The matching sucker on the other side is found with 80 - x, as in the mirroring
            // above: x 20 pairs with x 60.
            s = Diff(s, Circle(x, y, 1.3f), Circle(80 - x, y, 1.3f));
        }
        return s;
    }

    // ---- Kraken rearing up to attack: tentacles raised, angry eyes, spout aimed at the centre (right).
    public const float KrakenAttackW = 80, KrakenAttackH = 92;
    /// <summary>
    /// This pose is not symmetric, so its tentacles are written out one by one rather than
    /// mirrored.
    /// </summary>
    public static SKPath KrakenAttack()
    {
        var head = Union(Ellipse(36, 38, 18, 21), Ellipse(36, 54, 14, 8));
        var up1 = Tube(5f, 1.3f, 24, 46, 12, 42, 5, 30, 8, 18, 8, 18, 10, 10, 18, 10, 17, 17);
        var up2 = Tube(5f, 1.3f, 48, 44, 58, 38, 64, 28, 62, 16, 62, 16, 61, 9, 53, 9, 54, 15);
        var low1 = Tube(4.6f, 1.2f, 28, 56, 20, 66, 24, 76, 14, 84, 14, 84, 9, 87, 7, 82, 11, 80);
        var low2 = Tube(4.6f, 1.2f, 36, 60, 34, 70, 40, 78, 35, 89);
        var low3 = Tube(4.6f, 1.2f, 44, 57, 52, 66, 48, 76, 58, 84, 58, 84, 63, 87, 65, 82, 61, 80);
        // The radius grows from 3.4 to 5.6 along the spout, and a tall ellipse at its end forms
        // the lip.
        var spout = Union(Tube(3.4f, 5.6f, 48, 53, 55, 53, 61, 52, 70, 50), Ellipse(71, 50, 3.2f, 6.2f));
        var s = Union(head, up1, up2, low1, low2, low3, spout);
        // Hollows the lip, and the next cut draws a groove across the spout behind it.
        s = Diff(s, Ellipse(72.5f, 50, 1.6f, 3.8f));
        s = Diff(s, Line(61, 47, 61.5f, 57, 1.4f));
        // Separates spout and head. The stroked ellipse is 0.6 larger than the head each way, and
        // the clip leaves out the rest of the head's edge.
        s = Diff(s, Inter(Stroke(Ellipse(36, 38, 18.6f, 21.6f), 1.5f), Rect(46, 40, 14, 20)));
        s = Diff(s, Union(Ellipse(29, 38, 4.6f, 5.4f), Ellipse(44, 38, 4.6f, 5.4f)));
        s = Union(s, Circle(30.5f, 39.5f, 2.4f), Circle(45.5f, 39.5f, 2.4f));
        // The brows slope down towards the middle. Above the eye centre their lower edge is at
        // about y 32.9, just past the top of the eye hole at 32.6, so brow and eye run together
        // into a glare.
        s = Diff(s, Union(Line(22.5f, 28.5f, 33.5f, 33.5f, 2.6f), Line(39.5f, 33.5f, 50.5f, 28.5f, 2.6f)));
        return s;
    }

    // ---- Ink blot in flight towards the centre (right), with a trail behind.
    public const float InkW = 36, InkH = 28;
    public static SKPath Ink()
    {
        // The tube starts at the centre of the drop with radius 8.5, a little under the drop's
        // 9.5, so the trail grows out of it without a visible step.
        var blob = Union(Circle(25, 14, 9.5f), Tube(8.5f, 1.5f, 25, 14, 18, 14, 12, 12, 4, 10));
        var s = Union(blob, Circle(6, 19, 2.6f), Circle(12, 23.5f, 2f), Circle(3, 4.5f, 1.6f));
        return Diff(s, Tube(1.1f, 1.1f, 23, 8.5f, 26, 7.5f, 29, 8.5f, 31, 11));
    }

    // ---- Quilla, the protected one, facing left: a round sitter with a crest of quills.
    public const float QuillaW = 50, QuillaH = 62;
    public static SKPath Quilla()
    {
        var body = Ellipse(28, 39, 17, 19);
        var snout = Union(Ellipse(12.5f, 43, 8.5f, 6.2f), Circle(4.8f, 42, 3.2f));
        var quills = new SKPath();
        // The quills are 24 degrees apart and reach 12 degrees to either side, so neighbouring
        // bases just meet: -118 covers -130 to -106, and -94 covers -106 to -82. Changing the step
        // means changing w as well.
        float[] angles = { -118, -94, -70, -46, -22, 2, 26, 50 };
        foreach (float a in angles)
        {
            // Tip radius by angle: 20 for 50, 21.5 for -22, 2 and 26, 23 for -118, and 27 for the
            // three between -94 and -46. The base radius of 14 lies inside the body, so no gap
            // shows at the roots.
            float r1 = 14, r2 = a is > 40 ? 20 : a > -30 ? 21.5f : a < -110 ? 23 : 27, w = 12;
            float ra = a * MathF.PI / 180, wa = w * MathF.PI / 180;
            float cx = 29, cy = 38;
            // The tip is turned by a further 0.05 radians, about 3 degrees, which makes the quills
            // lean clockwise instead of standing straight out.
            quills = Union(quills, Poly(cx + r1 * MathF.Cos(ra - wa), cy + r1 * MathF.Sin(ra - wa),
                                        cx + r2 * MathF.Cos(ra + 0.05f), cy + r2 * MathF.Sin(ra + 0.05f),
                                        cx + r1 * MathF.Cos(ra + wa), cy + r1 * MathF.Sin(ra + wa)));
        }
        var feet = Union(Ellipse(20, 58, 6.5f, 3.2f), Ellipse(35, 58, 6.5f, 3.2f));
        var s = Union(body, snout, quills, feet);
        // The quill at 2 degrees reaches x 50.4, just beyond the box of width 50, so the figure is
        // trimmed here.
        s = Inter(s, Rect(0, 0, 50, 62));
        // The line where the quills start, a bright eye and a smile.
        s = Diff(s, Inter(Stroke(Circle(29, 38, 15.5f), 1.6f), Poly(29, 38, 14, -20, 60, -20, 60, 66)));
        s = Diff(s, Inter(Stroke(Ellipse(28, 39, 17.7f, 19.7f), 1.6f), Rect(10, 54, 36, 10)));
        s = Diff(s, Circle(16.5f, 35, 4f));
        // The small disc lies wholly inside the eye hole and must come after it, or the hole would
        // remove it.
        s = Union(s, Circle(15.3f, 35.6f, 2f));
        s = Diff(s, Tube(1f, 1f, 5.5f, 45.5f, 8, 48.5f, 12, 48.5f, 15, 46));
        // A little paw held up under the chin.
        s = Diff(s, Inter(Stroke(Ellipse(23, 53, 5, 4), 1.3f), Rect(16, 53, 14, 6)));
        return s;
    }

    // ---- Ink splash on Quilla: a burst with drips.
    public const float SumiW = 46, SumiH = 42;
    public static SKPath Sumi()
    {
        // A round splat over the face, two drips running down and flecks thrown round it.
        var s = Union(Circle(16, 20, 10.5f), Circle(9, 15, 6.5f), Circle(23, 14, 6), Circle(11, 27, 6), Circle(24, 25, 5.5f));
        // A drip is a tapering tube with a wider round bead at its lower end.
        s = Union(s, Tube(3.2f, 2.4f, 8, 28, 7.5f, 31, 8, 34, 8, 36), Circle(8, 37.5f, 3.2f),
                     Tube(2.8f, 2f, 20, 29, 20.5f, 31, 20.5f, 33, 21, 34), Circle(21, 35.5f, 2.6f));
        // The flecks are placed clear of the splat and of one another, so they remain separate
        // islands.
        foreach (var (x, y, r) in new[] { (35f, 8f, 2.8f), (40f, 19f, 2.2f), (3f, 4.5f, 2.4f), (32f, 32f, 2.3f), (2f, 24f, 1.8f), (26f, 3f, 1.8f), (43.5f, 11f, 1.5f) })
            s = Union(s, Circle(x, y, r));
        return s;
    }

    // ---- Tobbit, the shield supplier, facing right: hooded, basket of shields, arm held out.
    public const float TobbitW = 50, TobbitH = 80;
    public static SKPath Tobbit()
    {
        var head = Circle(30, 30, 10.5f);
        var hood = D("M20,30 C18,20 14,10 6,3 C16,5 28,10 36,20 C38,24 39,27 39,30 Z");
        var body = D("M21,40 L39,40 Q43,56 42,68 L18,68 Q17,56 21,40 Z");
        var nose = Circle(41, 33, 3.4f);
        var arm = Tube(3.4f, 3f, 35, 46, 40, 46, 44, 45, 48, 44);
        var hand = Circle(47, 44, 3.4f);
        var legs = Union(RRect(21, 66, 7, 13, 2.5f), RRect(32, 66, 7, 13, 2.5f));
        var basket = RRect(3, 38, 15, 24, 3);
        var spare = Union(D("M5,38 Q8,29 11,38 Z"), D("M10,38 Q14,27 17,38 Z"));
        var s = Union(head, hood, body, nose, arm, hand, legs, basket, spare);
        // Two lines across the basket for the weave, then a slanting cut that parts the basket
        // from the back.
        s = Diff(s, Line(4, 45, 17, 45, 1.4f), Line(4, 53, 17, 53, 1.4f), Line(18.6f, 38, 19.6f, 64, 1.6f));
        // The legs overlap the lower edge of the body. The first strip draws the hem, and the
        // second clears what is left of the body between the legs, from x 28 to 32.
        s = Diff(s, Rect(18, 66, 24, 1.6f), Rect(28, 67, 4, 13));
        s = Diff(s, Ellipse(33.5f, 28.5f, 2.4f, 3.2f));
        s = Diff(s, Tube(0.9f, 0.9f, 31, 36, 33, 38.5f, 36, 38.5f, 38, 37));
        // Draws the chin line: the head's outline, kept only from y 36 to 44, where head and body
        // overlap.
        s = Diff(s, Inter(Stroke(Circle(30, 30, 11.1f), 1.5f), Rect(18, 36, 24, 8)));
        s = Diff(s, Tube(0.8f, 0.8f, 24, 22, 22, 17, 18, 12, 12, 7));
        return s;
    }

    // ---- Miss mark: a broken heart.
    public const float MissW = 28, MissH = 26;
    public static SKPath Miss()
    {
        var heart = D("M14,25 C7,19 1,14 1,8 C1,3.5 4.5,1 8,1 C11,1 13,3 14,5 C15,3 17,1 20,1 C23.5,1 27,3.5 27,8 C27,14 21,19 14,25 Z");
        // The zigzag starts one unit above the notch of the heart at (14,5) and ends at its tip,
        // so the heart falls into two separate halves.
        var crack = Stroke(D("M14,4 L11.5,10 L16,14 L12,19 L14,25"), 2.2f, SKStrokeCap.Butt);
        return Diff(heart, crack);
    }

    // ---- Note marks.
    public const float Note1W = 26, Note1H = 40;
    public static SKPath Note1()
    {
        // A negative angle turns anticlockwise on screen, raising the right end of the note head,
        // where the stem joins it.
        var head = Rot(Ellipse(10, 33, 7.5f, 5.2f), -22, 10, 33);
        var stem = Rect(14.6f, 4, 2.8f, 29);
        var flag = Tube(2.6f, 1.2f, 16, 5, 20, 9, 26, 13, 22, 24);
        return Union(head, stem, flag);
    }

    public const float Note2W = 34, Note2H = 40;
    public static SKPath Note2()
    {
        var h1 = Rot(Ellipse(8, 33, 6.8f, 4.8f), -22, 8, 33);
        var h2 = Rot(Ellipse(26, 29, 6.8f, 4.8f), -22, 26, 29);
        var stems = Union(Rect(12, 7, 2.6f, 26), Rect(30, 3, 2.6f, 26));
        // The two beams slope upwards by 4 like the note heads and keep a gap of 2.5 between them
        // along their whole length.
        var beams = Union(Poly(12, 6, 32.6f, 2, 32.6f, 7.5f, 12, 11.5f), Poly(12, 14, 32.6f, 10, 32.6f, 14, 12, 18));
        return Union(h1, h2, stems, beams);
    }

    // ---- Alarm bell, ringing.
    public const float BellW = 44, BellH = 46;
    public static SKPath Bell()
    {
        var bell = D("M22,6 C13,6 10,15 10,24 L10,29 C10,33 6,35 4,38 L40,38 C38,35 34,33 34,29 L34,24 C34,15 31,6 22,6 Z");
        var s = Union(bell, Circle(22, 5, 3.5f), Circle(22, 42, 4));
        // The bell ends at y 38, exactly where the clapper begins. Removing 36.5 to 38 after the
        // union opens a gap between them.
        s = Diff(s, Rect(3, 36.5f, 38, 1.5f));
        s = Diff(s, Tube(1, 1, 15, 30, 14.5f, 24, 15, 18, 18, 13));
        // The ringing marks on the right are those on the left mirrored by hand about x 22, so 6
        // pairs with 38. Edit them in pairs.
        s = Union(s, Tube(1.3f, 1.3f, 6, 9, 4, 12, 3, 15, 3, 19), Tube(1.3f, 1.3f, 38, 9, 40, 12, 41, 15, 41, 19),
                     Tube(1.2f, 1.2f, 9, 4, 7.5f, 5.5f, 6.5f, 6.5f, 5.5f, 8.5f), Tube(1.2f, 1.2f, 35, 4, 36.5f, 5.5f, 37.5f, 6.5f, 38.5f, 8.5f));
        return s;
    }

    // ---- Fu, the bell baby: a little bell with a baby face, arms waving.
    public const float BabyW = 40, BabyH = 48;
    public static SKPath BellBaby()
    {
        var body = D("M20,9 C12,9 9,17 9,25 L9,30 C9,34 6,36 5,39 L35,39 C34,36 31,34 31,30 L31,25 C31,17 28,9 20,9 Z");
        var curl = Tube(1.8f, 1.2f, 20, 10, 19, 6, 22, 3, 24, 5);
        // The arms mirror each other about x 20, which is also the centre line of the body.
        var arms = Union(Tube(2.4f, 2, 10, 27, 6, 25, 4, 22, 3, 18), Circle(3, 17, 2.8f),
                         Tube(2.4f, 2, 30, 27, 34, 25, 36, 22, 37, 18), Circle(37, 17, 2.8f));
        var feet = Union(Ellipse(15, 44, 4.2f, 3), Ellipse(25, 44, 4.2f, 3));
        var s = Union(body, curl, arms, feet);
        s = Diff(s, Rect(4, 37.5f, 32, 1.5f));
        s = Diff(s, Tube(0.9f, 0.9f, 12.5f, 24, 13.5f, 22, 15.5f, 22, 16.5f, 24), Tube(0.9f, 0.9f, 23.5f, 24, 24.5f, 22, 26.5f, 22, 27.5f, 24));
        s = Diff(s, Ellipse(20, 30, 2.4f, 2));
        // Seams at both shoulders, clipped to x 0 to 13 and 27 to 40 so that the face between them
        // stays whole.
        s = Diff(s, Inter(Stroke(Ellipse(20, 24, 11.6f, 15), 1.3f), Rect(0, 18, 13, 14)), Inter(Stroke(Ellipse(20, 24, 11.6f, 15), 1.3f), Rect(27, 18, 13, 14)));
        return s;
    }

    // ---- Seven-segment digits, slightly italic.
    public const float DigitW = 36, DigitH = 58;
    /// <summary>
    /// Sideways shift per unit of height, used for digits and colon alike so that they lean
    /// equally. About y 29, a point at y 5 moves 2.64 to the right and one at y 53 moves 2.64 to
    /// the left.
    /// </summary>
    const float Slant = -0.11f;
    /// <summary>
    /// Lit segments, indexed by digit: a top, b upper right, c lower right, d bottom, e lower left,
    /// f upper left, g middle. The order of letters within an entry does not matter.
    /// </summary>
    static readonly string[] DigitSegs = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };

    /// <summary>
    /// Accepts 0 to 9; any other number fails at the table lookup.
    /// </summary>
    public static SKPath Digit(int n)
    {
        // xl, xr, yt, ym and yb are centre lines of the segments, h is half their thickness and g
        // is how far a tip stays back from the corner.
        const float xl = 8.5f, xr = 28, yt = 5, ym = 29, yb = 53, h = 3.1f, g = 1.1f;
        // A six-sided bar with pointed ends. At the top left its tip is at (9.6, 5) and that of
        // the upright at (8.5, 6.1), so their parallel slanted edges lie about 1.6 apart.
        SKPath Hz(float y) => Poly(xl + g, y, xl + g + h, y - h, xr - g - h, y - h, xr - g, y, xr - g - h, y + h, xl + g + h, y + h);
        SKPath Vt(float x, float ya, float yb2) => Poly(x, ya + g, x + h, ya + g + h, x + h, yb2 - g - h, x, yb2 - g, x - h, yb2 - g - h, x - h, ya + g + h);
        var map = new Dictionary<char, SKPath>
        {
            ['a'] = Hz(yt), ['g'] = Hz(ym), ['d'] = Hz(yb),
            ['f'] = Vt(xl, yt, ym), ['b'] = Vt(xr, yt, ym), ['e'] = Vt(xl, ym, yb), ['c'] = Vt(xr, ym, yb),
        };
        var s = new SKPath();
        foreach (char c in DigitSegs[n]) s = Union(s, map[c]);
        return Skew(s, Slant, 29);
    }

    public const float ColonW = 14, ColonH = 58;
    public static SKPath Colon()
    {
        // The dots are centred on y 20 and 38, evenly about the pivot at 29, so the slant shifts
        // them by equal amounts in opposite directions.
        var s = Union(RRect(4, 17, 6, 6, 1.2f), RRect(4, 35, 6, 6, 1.2f));
        return Skew(s, Slant, 29);
    }
}
