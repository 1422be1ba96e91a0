// Test classes run side by side: every world keeps its own singletons and services, and nothing of the
// engine is shared between worlds but caches of what a type is.
