using BriskWrapper.Bench.UI;

// The JIT bench's `ui-frame` command, same arguments: `ui-frame-native [--frames N] [--shot FILE.png] [--polygons] [--glyphs]`.
return await new UiFrameCommand().Run(args);
