Unlit/Transparent Colored
