// The slider picker draws exactly what the colour picker does; it keeps its own name for its own material.
#include "ColorPicker.fs"
