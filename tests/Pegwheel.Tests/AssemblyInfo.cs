// Components keep class-level state (the wheels, the last piece, the dispatcher); tests that touch
// it sit in the "static state" collection, the rest run in parallel.
